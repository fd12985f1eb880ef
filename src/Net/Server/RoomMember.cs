using Floodrun.Net.Protocol;

namespace Floodrun.Net.Server;

/// <summary>A player slot of a room; it outlives its connection when the player leaves as inactive.</summary>
internal sealed class RoomMember(int actorNumber, ServerPeer peer)
{
    public int ActorNumber { get; } = actorNumber;

    /// <summary>The connection, or null once the player left as inactive.</summary>
    public ServerPeer? Peer { get; set; } = peer;

    public string Nickname { get; set; } = peer.Nickname;

    public string UserId { get; } = peer.UserId;

    public NetPropertyTable Properties { get; } = new();

    public bool IsInactive => Peer is null;

    /// <summary>When the player left as inactive; its slot goes after the inactive time to live.</summary>
    public TimeSpan InactiveSince { get; set; }

    public PlayerInfo ToInfo() => new(ActorNumber, Nickname, UserId, IsInactive, Properties);
}
