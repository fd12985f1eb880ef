using Concentus;

namespace Floodrun.Voice.Codec;

/// <summary>Decodes Opus packets back to 20 ms frames; a lost packet decodes as the codec's concealment.</summary>
public sealed class OpusVoiceDecoder
{
    private readonly IOpusDecoder _decoder = OpusCodecFactory.CreateDecoder(VoiceFormat.SampleRate, 1);
    private readonly short[] _frame = new short[VoiceFormat.FrameSamples];

    /// <summary>One frame of samples; valid until the next call. Empty <paramref name="packet"/>: a lost one.
    /// A damaged packet decodes as a lost one.</summary>
    public ReadOnlySpan<short> Decode(ReadOnlySpan<byte> packet)
    {
        try
        {
            _decoder.Decode(packet, _frame, VoiceFormat.FrameSamples, false);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            // another player's bytes must not stop this one's voice
            _decoder.Decode(ReadOnlySpan<byte>.Empty, _frame, VoiceFormat.FrameSamples, false);
        }

        return _frame;
    }
}
