using Floodrun.Voice.Codec;

namespace Floodrun.Voice.Capture;

/// <summary>
/// Takes 20 ms frames from its source as time passes, keeps those the voice detection passes (when it is on) and,
/// while transmission is on, hands them Opus-encoded to the voice client, for its interest group.
/// </summary>
public sealed class VoiceRecorder(IVoiceSource source) : IDisposable
{
    // a source that fell behind (a stalled frame) catches up by at most this many frames at once
    private const double KMaxDueFrames = 10;

    private readonly OpusVoiceEncoder _encoder = new();
    private readonly short[] _frame = new short[VoiceFormat.FrameSamples];
    private double _due;
    private ushort _sequence;

    public IVoiceSource Source { get; private set; } = source;

    /// <summary>Frames go out only while this is on.</summary>
    public bool TransmitEnabled { get; set; } = true;

    /// <summary>On: only frames the detector takes for voice go out. Off: every frame does.</summary>
    public bool VoiceDetection { get; set; } = true;

    public VoiceDetector Detector { get; } = new();

    /// <summary>The interest group the frames go to (0 reaches the whole room).</summary>
    public byte InterestGroup { get; set; }

    /// <summary>Frames handed out so far.</summary>
    public long FramesSent { get; private set; }

    /// <summary>Opus bytes handed out so far.</summary>
    public long BytesSent { get; private set; }

    /// <summary>Uses another source from now on; the old one is disposed.</summary>
    public void UseSource(IVoiceSource next)
    {
        Source.Dispose();
        Source = next;
    }

    /// <summary>Moves the recorder on by <paramref name="seconds"/> and sends the frames that time holds.</summary>
    internal void Update(double seconds, VoiceFrameSender send)
    {
        _due = Math.Min(_due + seconds / VoiceFormat.FrameSeconds, KMaxDueFrames);
        while (_due >= 1 && Source.TryRead(_frame))
        {
            _due -= 1;
            // a muted or quiet frame is still read, so the capture never backs up
            if (!TransmitEnabled || (VoiceDetection && !Detector.IsVoice(_frame)))
            {
                continue;
            }

            var packet = _encoder.Encode(_frame);
            FramesSent++;
            BytesSent += packet.Length;
            send(InterestGroup, _sequence++, packet);
        }
    }

    public void Dispose() => Source.Dispose();
}
