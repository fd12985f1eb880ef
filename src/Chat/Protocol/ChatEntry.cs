namespace Floodrun.Chat.Protocol;

/// <summary>One delivered message: its id on the channel (rising from 1), the sender's nickname as the server knows
/// it, and the text as published.</summary>
public sealed record ChatEntry(long Id, string Sender, string Message);
