using BenchmarkDotNet.Attributes;
using Floodrun.Voice;
using Floodrun.Voice.Codec;

namespace Floodrun.Benchmarks;

/// <summary>Opus encode and decode of one 20 ms voice frame (48 kHz mono, speech mode); a speaking player costs one
/// encode per 20 ms, a listener one decode per speaking player per 20 ms.</summary>
[MemoryDiagnoser]
public class OpusFrameBenchmark
{
    private readonly OpusVoiceEncoder _encoder = new();
    private readonly OpusVoiceDecoder _decoder = new();
    private short[][] _frames = [];
    private byte[][] _packets = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var speech = new SpeechLikeSource();
        _frames = [.. Enumerable.Range(0, 250).Select(_ =>
        {
            var frame = new short[VoiceFormat.FrameSamples];
            speech.TryRead(frame);
            return frame;
        })];
        _packets = [.. _frames.Select(f => _encoder.Encode(f).ToArray())];
    }

    [Benchmark]
    public int Encode() => _encoder.Encode(_frames[_next++ % _frames.Length]).Length;

    [Benchmark]
    public short Decode() => _decoder.Decode(_packets[_next++ % _packets.Length])[0];
}
