using Floodrun.Net.Protocol;

namespace Floodrun.Engine.Networking;

/// <summary>
/// A component whose state a <see cref="NetView"/> keeps in step over the unreliable state channel. The owner's
/// copy writes its state at the service's send rate; the other clients read it as it arrives. Packets may be lost
/// or come out of order; each one carries the sender's time.
/// </summary>
public interface INetStateSync
{
    /// <summary>On the owner, at the send rate (about 20 Hz), after the frame's after-frame steps.</summary>
    void WriteState(PacketWriter writer);

    /// <summary>
    /// On the other clients, while the service handles what arrived (before the frame steps).
    /// <paramref name="sentTime"/> is the sender's <see cref="Network.Time"/>, in seconds. A
    /// <see cref="ProtocolException"/> thrown here drops the packet with a warning.
    /// </summary>
    void ReadState(ref PacketReader reader, double sentTime);
}
