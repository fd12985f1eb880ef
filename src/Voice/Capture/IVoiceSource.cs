namespace Floodrun.Voice.Capture;

/// <summary>Where a recorder's sound comes from: the microphone, a tone, a file or silence.</summary>
public interface IVoiceSource : IDisposable
{
    /// <summary>Fills <paramref name="frame"/> (<see cref="VoiceFormat.FrameSamples"/> samples) with the next 20 ms;
    /// false when no whole frame is ready yet.</summary>
    bool TryRead(Span<short> frame);
}
