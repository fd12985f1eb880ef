using System.Reflection;
using System.Runtime.InteropServices;

namespace Floodrun.Voice.Capture;

/// <summary>The capture calls of OpenAL Soft (the C library; Debian's libopenal1), declared here because the
/// managed binding's capture extension does not restore.</summary>
internal static class AlcCapture
{
    public const int FormatMono16 = 0x1101;
    public const int CaptureSamples = 0x312;

    private const string KLibrary = "openal";
    private const string KLogLevelVariable = "ALSOFT_LOGLEVEL";

    static AlcCapture()
    {
        NativeLibrary.SetDllImportResolver(typeof(AlcCapture).Assembly, Resolve);
        QuietLibraryLog();
    }

    [DllImport(KLibrary, EntryPoint = "alcCaptureOpenDevice", CharSet = CharSet.Ansi)]
    public static extern IntPtr OpenDevice(string? deviceName, uint frequency, int format, int bufferSize);

    [DllImport(KLibrary, EntryPoint = "alcCaptureCloseDevice")]
    [return: MarshalAs(UnmanagedType.I1)]
    public static extern bool CloseDevice(IntPtr device);

    [DllImport(KLibrary, EntryPoint = "alcCaptureStart")]
    public static extern void Start(IntPtr device);

    [DllImport(KLibrary, EntryPoint = "alcCaptureStop")]
    public static extern void Stop(IntPtr device);

    [DllImport(KLibrary, EntryPoint = "alcCaptureSamples")]
    public static extern void Samples(IntPtr device, short[] buffer, int samples);

    [DllImport(KLibrary, EntryPoint = "alcGetIntegerv")]
    public static extern void GetIntegerv(IntPtr device, int parameter, int size, out int data);

    /// <summary>
    /// The library prints its own error line to standard error when a machine has no capture device, which we
    /// already report as one warning. It reads its log level from the environment at its first call, so the C
    /// environment (not only .NET's copy) gets "no log" unless the player set a level of their own.
    /// </summary>
    private static void QuietLibraryLog()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        try
        {
            SetEnvironment(KLogLevelVariable, "0", overwrite: 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // without the C library's setenv the line stays; capture itself is unaffected
        }
    }

    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi)]
    private static extern int SetEnvironment(string name, string value, int overwrite);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != KLibrary)
        {
            return IntPtr.Zero;
        }

        string[] names = OperatingSystem.IsWindows() ? ["OpenAL32.dll", "soft_oal.dll"]
            : OperatingSystem.IsMacOS() ? ["libopenal.1.dylib", "libopenal.dylib"]
            : ["libopenal.so.1", "libopenal.so"];
        foreach (var candidate in names)
        {
            if (NativeLibrary.TryLoad(candidate, assembly, path, out var handle))
            {
                return handle;
            }
        }

        return IntPtr.Zero;
    }
}
