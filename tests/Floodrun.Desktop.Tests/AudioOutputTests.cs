using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Floodrun.Desktop.Audio;
using Floodrun.Engine.Audio;
using Floodrun.Game;
using Floodrun.TestSupport;

namespace Floodrun.Desktop.Tests;

/// <summary>
/// The raylib output through ALSA's file plugin: whatever the device plays lands in a raw file, so the
/// test hears it without a sound card. ALSA reads its config once per process from $HOME, so this is the
/// only test here that opens the device.
/// </summary>
public sealed partial class AudioOutputTests : IDisposable
{
    // about a minute of the device's float stereo: far more than any step here needs
    private const long MaxCaptureBytes = 24_000_000;

    private readonly string _home = Directory.CreateTempSubdirectory("floodrun-audio-").FullName;
    private readonly string? _oldHome = Environment.GetEnvironmentVariable("HOME");

    public void Dispose()
    {
        if (_oldHome is not null)
        {
            SetEnv("HOME", _oldHome, 1);
        }

        Directory.Delete(_home, recursive: true);
    }

    [Fact]
    public void Effects_and_streams_reach_the_device_and_an_idle_stream_is_silent()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var capture = Path.Combine(_home, "out.raw");
        File.WriteAllText(Path.Combine(_home, ".asoundrc"),
            $"pcm.!default {{ type file slave.pcm \"null\" file \"{capture}\" format \"raw\" }}\n");
        // ALSA reads the native environment, which Environment.SetEnvironmentVariable does not change
        SetEnv("HOME", _home, 1);

        using var output = RaylibAudioOutput.Open();
        var device = Assert.IsType<RaylibAudioOutput>(output);
        using var stream = output.OpenStream();
        Pump(device, capture, () => Length(capture) > 200_000);
        Assert.False(SoundSince(capture, 0), "an idle stream should play silence");

        var tone = new short[AudioFormat.SampleRate / 5];
        for (var i = 0; i < tone.Length; i++)
        {
            tone[i] = (short)(Math.Sin(2 * Math.PI * 440 * i / AudioFormat.SampleRate) * 12000);
        }

        stream.Write(tone);
        Pump(device, capture, () => SoundSince(capture, 0));

        stream.Dispose();
        device.Pump();
        var beforeEffect = Length(capture);
        UiSounds.RegisterAll(output);
        output.PlayEffect(GameAssets.KSplashSound);
        Pump(device, capture, () => SoundSince(capture, beforeEffect));
    }

    /// <summary>
    /// Pumps like the frame loop until the condition holds. The file device runs far faster than real time, so the
    /// capture's size bounds a device that plays but never the awaited sound; the clock bounds one that stalls.
    /// </summary>
    private static void Pump(
        RaylibAudioOutput device, string capture, Func<bool> done,
        [CallerArgumentExpression(nameof(done))] string condition = "") =>
        RealTime.Until("pump the sound device", done, TimeSpan.FromSeconds(30), () =>
        {
            Assert.True(Length(capture) < MaxCaptureBytes, "the sound never reached the device");
            device.Pump();
            Thread.Sleep(2);
        }, condition);

    private static long Length(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;

    private static bool SoundSince(string path, long offset)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        file.Position = Math.Min(offset, file.Length);
        var buffer = new byte[1 << 16];
        for (var n = file.Read(buffer); n > 0; n = file.Read(buffer))
        {
            if (buffer.AsSpan(0, n).IndexOfAnyExcept((byte)0) >= 0)
            {
                return true;
            }
        }

        return false;
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
