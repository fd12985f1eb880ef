namespace Floodrun.Voice.Capture;

/// <summary>Takes one encoded frame from a recorder: its interest group, sequence and Opus packet (valid only
/// during the call).</summary>
internal delegate void VoiceFrameSender(byte group, ushort sequence, ReadOnlySpan<byte> opus);
