using System.Numerics;

namespace Floodrun.Net.Client;

/// <summary>A networked spawn as it arrived (live, or replayed to a late joiner).</summary>
/// <param name="SenderActor">The owner, as the server stamped it.</param>
/// <param name="Sender">That player, if still in the room.</param>
/// <param name="Template">Template name; the server checked it is a plain content name.</param>
/// <param name="ViewId">The new object's view id, in the owner's range.</param>
/// <param name="Position">World position, metres.</param>
/// <param name="Rotation">World rotation.</param>
/// <param name="Group">Interest group of the object.</param>
/// <param name="Data">Spawn data, or null.</param>
public sealed record ReceivedSpawn(
    int SenderActor, NetPlayer? Sender, string Template, int ViewId, Vector3 Position, Quaternion Rotation, byte Group, object? Data);
