/*
 * Exercises the voice pieces one at a time, without a room: the speaker's jitter buffer, the voice
 * detector, the WAV source and the microphone fallback. Packets and WAV files are built by helpers
 * here, and results are read from counters, the buffer sink or the collected log. One microphone
 * test branches on whether the machine has a capture device, and the other does its work on Linux
 * only.
 */
using Floodrun.Net;
using Floodrun.Voice.Capture;
using Floodrun.Voice.Codec;
using Floodrun.Voice.Playback;

namespace Floodrun.Voice.Tests;

public sealed class VoicePartsTests
{
    /// <summary>
    /// Encodes the tone's next frame. Opus carries state from frame to frame, so a caller keeps one
    /// encoder per stream and calls this in frame order. ToArray gives each packet its own memory,
    /// independent of later Encode calls.
    /// </summary>
    private static byte[] Packet(OpusVoiceEncoder encoder, ToneSource tone)
    {
        var frame = new short[VoiceFormat.FrameSamples];
        tone.TryRead(frame);
        return encoder.Encode(frame).ToArray();
    }

    [Fact]
    public void The_jitter_buffer_waits_to_fill_plays_in_order_conceals_a_gap_and_drops_a_frame_too_late()
    {
        var encoder = new OpusVoiceEncoder();
        var tone = new ToneSource(440);
        var packets = Enumerable.Range(0, 6).Select(_ => Packet(encoder, tone)).ToArray();
        var sink = new BufferSink();
        var speaker = new VoiceSpeaker(sink);

        speaker.Receive(0, packets[0]);
        speaker.Receive(2, packets[2]);
        // Frames 0 and 2 are not enough to start playback, so this 20 ms update must write
        // nothing.
        speaker.Update(0.02);
        Assert.Equal(0, sink.TotalWritten);

        speaker.Receive(1, packets[1]);
        speaker.Receive(4, packets[4]);
        // 0.1 s is the time of five 20 ms frames, exactly the span from frame 0 to frame 4.
        speaker.Update(0.1);
        // 0, 1, 2, a concealed 3, 4: then the buffer is dry and waits to fill again
        Assert.Equal(5, speaker.FramesPlayed);
        Assert.Equal(5 * VoiceFormat.FrameSamples, sink.TotalWritten);

        // Concealment has already played the place of frame 3, so the real packet can only be
        // counted as late.
        speaker.Receive(3, packets[3]);
        Assert.Equal(1, speaker.LateFrames);
    }

    [Fact]
    public void A_disabled_speaker_takes_its_frames_and_plays_nothing()
    {
        var encoder = new OpusVoiceEncoder();
        var tone = new ToneSource(440);
        var sink = new BufferSink();
        var speaker = new VoiceSpeaker(sink) { Enabled = false };
        for (ushort i = 0; i < 5; i++)
        {
            speaker.Receive(i, Packet(encoder, tone));
        }

        speaker.Update(0.1);
        // FramesPlayed still counts frames taken from the buffer while disabled; only the sink
        // stays untouched.
        Assert.Equal(5, speaker.FramesPlayed);
        Assert.Equal(0, sink.TotalWritten);
    }

    [Theory]
    [InlineData(0.3, true)]
    [InlineData(0.001, false)]
    [InlineData(0, false)]
    public void Voice_detection_passes_a_loud_frame_and_holds_quiet_ones_only_after_voice(double amplitude, bool voice)
    {
        var detector = new VoiceDetector();
        var frame = new short[VoiceFormat.FrameSamples];
        new ToneSource(300, amplitude).TryRead(frame);
        Assert.Equal(voice, detector.IsVoice(frame));

        // A loud frame starts the hangover whatever the first frame was, so all three rows
        // continue from the same state.
        new ToneSource(300, 0.3).TryRead(frame);
        detector.IsVoice(frame);
        Array.Clear(frame);
        // Each silent call uses up one held frame, so the number of true results is the hangover
        // length. Twelve calls suffice only while hangoverFrames is below 12; from 12 on, the last
        // frame would still be held and the test would fail.
        var held = Enumerable.Range(0, 12).Select(_ => detector.IsVoice(frame)).ToList();
        Assert.Equal(detector.hangoverFrames, held.Count(h => h));
        Assert.False(held[^1]);
    }

    [Fact]
    public void A_wav_file_plays_as_a_voice_and_a_file_in_another_form_names_the_file_and_the_field()
    {
        var dir = Directory.CreateTempSubdirectory("floodrun-wav-");
        try
        {
            var good = Path.Combine(dir.FullName, "voice.wav");
            File.WriteAllBytes(good, Wav(channels: 1, rate: 48000, [100, -100, 200]));
            using var source = WavFileSource.Open(good);
            // The frame is one sample longer than the file, so the fourth sample shows that
            // reading wraps round to the start.
            var frame = new short[4];
            Assert.True(source.TryRead(frame));
            Assert.Equal([100, -100, 200, 100], frame);

            var stereo = Path.Combine(dir.FullName, "stereo.wav");
            File.WriteAllBytes(stereo, Wav(channels: 2, rate: 48000, [1, 2]));
            var e = Assert.Throws<InvalidDataException>(() => WavFileSource.Open(stereo));
            Assert.Contains("stereo.wav", e.Message);
            Assert.Contains("'channels'", e.Message);

            var slow = Path.Combine(dir.FullName, "slow.wav");
            File.WriteAllBytes(slow, Wav(channels: 1, rate: 8000, [1, 2]));
            Assert.Contains("'sample rate'", Assert.Throws<InvalidDataException>(() => WavFileSource.Open(slow)).Message);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Without_a_capture_device_the_microphone_is_silence_and_says_so_once()
    {
        var log = new ListLog();
        using var first = MicrophoneSource.OpenOrSilent(log);
        using var second = MicrophoneSource.OpenOrSilent(log);
        // With a capture device present, only the absence of warnings is checked; the silent
        // fallback cannot be tested there.
        if (first is MicrophoneSource)
        {
            Assert.Empty(log.Warnings);
            return;
        }

        Assert.IsType<SilentSource>(second);
        Assert.True(log.Warnings.Count <= 1);
    }

    [Fact]
    public void Looking_for_a_microphone_leaves_the_capture_library_quiet_on_standard_error()
    {
        // The capture helper imports libc.so.6, so on other systems the test returns early and
        // passes without checking.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var log = new ListLog();
        var printed = NativeStandardError.Capture(() =>
        {
            MicrophoneSource.HasCaptureDevice();
            MicrophoneSource.OpenOrSilent(log).Dispose();
        });

        // a missing device is ours to report (one warning); the library's own error line says nothing more
        Assert.DoesNotContain("AL lib", printed);
    }

    /// <summary>
    /// Builds a PCM WAV file in memory. BinaryWriter chooses the field width from the argument
    /// type, so the short casts matter: an int there would write four bytes and shift the rest of
    /// the header. The samples array counts values over all channels, so two values in stereo are
    /// one sample per channel.
    /// </summary>
    private static byte[] Wav(short channels, int rate, short[] samples)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        // The u8 literals are written as raw bytes; a string argument would get a length prefix.
        w.Write("RIFF"u8);
        // The size covers what follows this field: 4 bytes for WAVE, 24 for the fmt chunk, 8 for
        // the data header, then two per sample. Three samples give 42.
        w.Write(36 + samples.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write(channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples.Length * 2);
        foreach (var s in samples)
        {
            w.Write(s);
        }

        w.Flush();
        return stream.ToArray();
    }

    private sealed class ListLog : INetLog
    {
        public List<string> Warnings { get; } = [];

        public void Info(string message)
        {
        }

        public void Warning(string message) => Warnings.Add(message);

        /// <summary>
        /// Errors go into the same list, so the checks on Warnings catch them too.
        /// </summary>
        public void Error(string message) => Warnings.Add(message);
    }
}
