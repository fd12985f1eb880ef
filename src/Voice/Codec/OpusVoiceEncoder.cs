using Concentus;
using Concentus.Enums;

namespace Floodrun.Voice.Codec;

/// <summary>Encodes 20 ms voice frames to Opus packets (speech mode, <see cref="VoiceFormat.Bitrate"/>).</summary>
public sealed class OpusVoiceEncoder
{
    private readonly IOpusEncoder _encoder;
    private readonly byte[] _packet = new byte[VoiceFormat.MaxPacketBytes];

    public OpusVoiceEncoder()
    {
        _encoder = OpusCodecFactory.CreateEncoder(VoiceFormat.SampleRate, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        _encoder.Bitrate = VoiceFormat.Bitrate;
    }

    /// <summary>The packet for one frame; valid until the next call.</summary>
    public ReadOnlySpan<byte> Encode(ReadOnlySpan<short> frame)
    {
        var length = _encoder.Encode(frame, VoiceFormat.FrameSamples, _packet, _packet.Length);
        return _packet.AsSpan(0, length);
    }
}
