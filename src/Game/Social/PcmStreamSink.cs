using Floodrun.Engine.Audio;
using Floodrun.Voice.Playback;

namespace Floodrun.Game.Social;

/// <summary>Plays a remote voice through one stream of the desktop's audio output.</summary>
public sealed class PcmStreamSink(IPcmStream stream) : IVoiceSink
{
    public void Write(ReadOnlySpan<short> samples) => stream.Write(samples);

    public void Dispose() => stream.Dispose();
}
