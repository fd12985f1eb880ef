using Floodrun.Voice.Codec;

namespace Floodrun.Voice.Playback;

/// <summary>
/// Plays one remote voice: frames wait in a small jitter buffer, ordered by sequence; playing starts once a few
/// are there, takes one per 20 ms, conceals a missing one, and waits to fill again when the buffer runs dry.
/// Frames too late for their turn are dropped.
/// </summary>
public sealed class VoiceSpeaker(IVoiceSink sink) : IDisposable
{
    /// <summary>Frames most held at once; a frame further ahead than this restarts the buffer.</summary>
    public const int KCapacity = 16;

    private readonly OpusVoiceDecoder _decoder = new();
    private readonly byte[]?[] _slots = new byte[]?[KCapacity];
    private readonly ushort[] _slotSequence = new ushort[KCapacity];
    private int _held;
    private ushort _next;
    private bool _playing;
    private double _due;

    /// <summary>Frames buffered before playing starts (60 ms by default).</summary>
    public int JitterFrames { get; set; } = 3;

    /// <summary>Off: frames are taken and dropped, nothing plays.</summary>
    public bool Enabled { get; set; } = true;

    public IVoiceSink Sink { get; } = sink;

    /// <summary>Frames held now.</summary>
    public int Buffered => _held;

    /// <summary>Frames played so far (concealed ones included).</summary>
    public long FramesPlayed { get; private set; }

    /// <summary>Frames dropped for arriving after their turn.</summary>
    public long LateFrames { get; private set; }

    /// <summary>Takes a frame that arrived.</summary>
    public void Receive(ushort sequence, ReadOnlySpan<byte> opus)
    {
        if (_held == 0 && !_playing)
        {
            _next = sequence;
        }

        var ahead = (short)(sequence - _next);
        if (ahead < 0)
        {
            LateFrames++;
            return;
        }

        if (ahead >= KCapacity)
        {
            Array.Clear(_slots);
            _held = 0;
            _playing = false;
            _next = sequence;
        }

        var slot = sequence % KCapacity;
        if (_slots[slot] is null || _slotSequence[slot] != sequence)
        {
            _held += _slots[slot] is null ? 1 : 0;
            _slots[slot] = opus.ToArray();
            _slotSequence[slot] = sequence;
        }
    }

    /// <summary>Moves playback on by <paramref name="seconds"/>, writing the frames due to the sink.</summary>
    public void Update(double seconds)
    {
        if (!_playing)
        {
            _due = 0;
            if (_held < JitterFrames)
            {
                return;
            }

            _playing = true;
        }

        _due = Math.Min(_due + seconds / VoiceFormat.FrameSeconds, KCapacity);
        while (_due >= 1)
        {
            if (_held == 0)
            {
                _playing = false;
                return;
            }

            _due -= 1;
            var slot = _next % KCapacity;
            var present = _slots[slot] is not null && _slotSequence[slot] == _next;
            var pcm = _decoder.Decode(present ? _slots[slot] : ReadOnlySpan<byte>.Empty);
            if (present)
            {
                _slots[slot] = null;
                _held--;
            }

            _next++;
            FramesPlayed++;
            if (Enabled)
            {
                Sink.Write(pcm);
            }
        }
    }

    public void Dispose() => Sink.Dispose();
}
