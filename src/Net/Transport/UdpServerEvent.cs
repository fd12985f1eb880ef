using LiteNetLib;

namespace Floodrun.Net.Transport;

/// <summary>One thing a receive thread queued for the server's poll; <see cref="Buffer"/> is pooled.</summary>
internal readonly record struct UdpServerEvent(
    UdpServerEventKind Kind,
    int PeerId,
    NetPeer Peer,
    UdpServerShard Shard,
    byte[] Buffer,
    int Length,
    Delivery Delivery,
    TransportCloseReason Reason);
