using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Floodrun.Desktop.Audio;

/// <summary>
/// ALSA prints dozens of lines to standard error while the sound device is probed on a machine
/// without a sound card. While probing we give it a handler that drops them, so a silent machine
/// shows our one warning instead; afterwards its default printing is back.
/// </summary>
internal static unsafe partial class AlsaMessages
{
    private const string Library = "libasound.so.2";

    /// <summary>Drops ALSA's messages until the returned scope is disposed; does nothing where there is no ALSA.</summary>
    public static Scope Silence()
    {
        if (!OperatingSystem.IsLinux())
        {
            return new Scope(false);
        }

        try
        {
            SetHandler(&Ignore);
            return new Scope(true);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new Scope(false);
        }
    }

    // the real handler is variadic; a callee that ignores the extra arguments is safe in the C calling convention
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }

    [LibraryImport(Library, EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetHandler(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void> handler);

    public readonly struct Scope(bool active) : IDisposable
    {
        public void Dispose()
        {
            if (active)
            {
                SetHandler(null);
            }
        }
    }
}
