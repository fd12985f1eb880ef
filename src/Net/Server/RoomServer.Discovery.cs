namespace Floodrun.Net.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// True when a private room named <paramref name="code"/> would take one more player now: open, not listed for
    /// random joins, and not full. Call on the thread that ticks the server.
    /// </summary>
    public bool HoldsOpenPrivateRoom(string code) =>
        _rooms.GetValueOrDefault(code) is { IsOpen: true, IsVisible: false, IsFull: false };
}
