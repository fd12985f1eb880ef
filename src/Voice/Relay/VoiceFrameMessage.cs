using Floodrun.Net.Protocol;

namespace Floodrun.Voice.Relay;

/// <summary>
/// One 20 ms voice frame as it rides in a room-service group message: a marker byte, the sender's frame sequence
/// (u16, wrapping) and the Opus packet to the end. The room service stamps who sent it.
/// </summary>
public readonly ref struct VoiceFrameMessage(ushort sequence, ReadOnlySpan<byte> opus)
{
    /// <summary>First byte of every voice payload.</summary>
    public const byte KMarker = 0x56;

    public ushort Sequence { get; } = sequence;

    public ReadOnlySpan<byte> Opus { get; } = opus;

    public void Write(PacketWriter writer)
    {
        writer.Reset();
        writer.WriteByte(KMarker);
        writer.WriteUInt16(Sequence);
        writer.WriteRaw(Opus);
    }

    /// <summary>Reads a whole payload; throws <see cref="ProtocolException"/> when it is not a voice frame.</summary>
    public static VoiceFrameMessage Read(ReadOnlySpan<byte> payload)
    {
        var reader = new PacketReader(payload);
        if (reader.ReadByte() != KMarker)
        {
            throw new ProtocolException("the payload is not a voice frame");
        }

        var sequence = reader.ReadUInt16();
        var opus = reader.ReadToEnd();
        if (opus.Length is 0 or > VoiceFormat.MaxPacketBytes)
        {
            throw new ProtocolException($"a voice frame of {opus.Length} bytes is outside 1 … {VoiceFormat.MaxPacketBytes}");
        }

        return new VoiceFrameMessage(sequence, opus);
    }
}
