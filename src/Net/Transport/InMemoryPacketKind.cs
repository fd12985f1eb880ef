namespace Floodrun.Net.Transport;

/// <summary>What an <see cref="InMemoryPacket"/> carries.</summary>
internal enum InMemoryPacketKind : byte
{
    Connect,
    Close,
    Data,
}
