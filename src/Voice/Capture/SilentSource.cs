namespace Floodrun.Voice.Capture;

/// <summary>Silence, one frame whenever asked: the stand-in where no microphone can be opened.</summary>
public sealed class SilentSource : IVoiceSource
{
    public bool TryRead(Span<short> frame)
    {
        frame.Clear();
        return true;
    }

    public void Dispose()
    {
    }
}
