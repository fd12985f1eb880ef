using Floodrun.Net.Client;

namespace Floodrun.Engine.Networking;

/// <summary>
/// What the binding knows about a remote call as it runs; declare it as the last parameter of an
/// <see cref="RpcAttribute"/> method to receive it.
/// </summary>
/// <param name="Sender">The sending player, or null if it is no longer in the room.</param>
/// <param name="SenderActor">The sender's actor number as the room service stamped it.</param>
/// <param name="Timestamp">This client's <see cref="Network.Time"/> when the call ran, in seconds.</param>
/// <param name="IsLocal">True when the call runs on its own sender (targets All and AllBuffered).</param>
public readonly record struct NetCallInfo(NetPlayer? Sender, int SenderActor, double Timestamp, bool IsLocal);
