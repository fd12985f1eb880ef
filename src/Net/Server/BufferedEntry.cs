namespace Floodrun.Net.Server;

/// <summary>A message kept for late joiners: a spawn, a buffered call or a scene-object destroy, as relayed.</summary>
/// <param name="ViewId">The object it belongs to; destroying the object drops the entry.</param>
/// <param name="SenderActor">Who sent it; a player who leaves for good takes their entries along.</param>
/// <param name="Packet">The relayed packet, replayed as it is.</param>
internal sealed record BufferedEntry(int ViewId, int SenderActor, byte[] Packet);
