using Floodrun.Net.Protocol;

namespace Floodrun.Net.Client;

/// <summary>A remote call as it arrived.</summary>
/// <param name="SenderActor">Who sent it, as the server stamped it (never the sender's own claim).</param>
/// <param name="Sender">That player, if still in the room.</param>
/// <param name="ViewId">The networked object it is for.</param>
/// <param name="Method">The method name.</param>
/// <param name="Arguments">The decoded arguments (see <see cref="NetValueKind"/> for their types).</param>
public sealed record ReceivedCall(int SenderActor, NetPlayer? Sender, int ViewId, string Method, object?[] Arguments);
