namespace Floodrun.Net.Server;

/// <summary>Where a connection is in its life.</summary>
internal enum PeerState : byte
{
    AwaitingHello,
    Ready,
}
