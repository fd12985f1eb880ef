using Floodrun.Net;

namespace Floodrun.Voice.Capture;

/// <summary>
/// The default capture device through OpenAL Soft, 48 kHz mono. Where the library or a capture device is missing,
/// <see cref="OpenOrSilent"/> gives silence instead and says so once.
/// </summary>
public sealed class MicrophoneSource : IVoiceSource
{
    // half a second of capture buffer: frames are read at least every frame of the game
    private const int KBufferSamples = VoiceFormat.SampleRate / 2;

    private static int _warned;

    private readonly IntPtr _device;
    private readonly short[] _buffer = new short[VoiceFormat.FrameSamples];
    private bool _disposed;

    private MicrophoneSource(IntPtr device) => _device = device;

    /// <summary>True when a capture device exists and opens.</summary>
    public static bool HasCaptureDevice()
    {
        var device = TryOpenDevice(out _);
        if (device == IntPtr.Zero)
        {
            return false;
        }

        AlcCapture.CloseDevice(device);
        return true;
    }

    /// <summary>The microphone, capturing from now on; or, when none opens, silence with one warning per run.</summary>
    public static IVoiceSource OpenOrSilent(INetLog log)
    {
        var device = TryOpenDevice(out var why);
        if (device == IntPtr.Zero)
        {
            if (Interlocked.Exchange(ref _warned, 1) == 0)
            {
                log.Warning($"No microphone: {why}; voice sends silence");
            }

            return new SilentSource();
        }

        AlcCapture.Start(device);
        return new MicrophoneSource(device);
    }

    public bool TryRead(Span<short> frame)
    {
        if (_disposed)
        {
            return false;
        }

        AlcCapture.GetIntegerv(_device, AlcCapture.CaptureSamples, 1, out var ready);
        if (ready < VoiceFormat.FrameSamples)
        {
            return false;
        }

        AlcCapture.Samples(_device, _buffer, VoiceFormat.FrameSamples);
        _buffer.CopyTo(frame);
        return true;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        AlcCapture.Stop(_device);
        AlcCapture.CloseDevice(_device);
    }

    private static IntPtr TryOpenDevice(out string why)
    {
        try
        {
            var device = AlcCapture.OpenDevice(null, VoiceFormat.SampleRate, AlcCapture.FormatMono16, KBufferSamples);
            why = device == IntPtr.Zero ? "no capture device opens" : "";
            return device;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "the OpenAL library is not installed (libopenal1)";
            return IntPtr.Zero;
        }
    }
}
