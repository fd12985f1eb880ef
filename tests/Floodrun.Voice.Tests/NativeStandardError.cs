/*
 * Points file descriptor 2 of the whole process at a temporary file while an action runs, then
 * restores the saved descriptor and returns the file's text. Working at descriptor level catches
 * output that native code writes without passing through Console. Whatever other threads write to
 * standard error meanwhile lands in the file too.
 */
using System.Runtime.InteropServices;

namespace Floodrun.Voice.Tests;

/// <summary>What native code writes to this process's standard error while an action runs (Linux only).</summary>
internal static class NativeStandardError
{
    private const int KStandardError = 2;
    private const string KLibc = "libc.so.6";

    public static string Capture(Action action)
    {
        var path = Path.GetTempFileName();
        try
        {
            using (var file = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
            {
                var saved = Dup(KStandardError);
                Dup2((int)file.SafeFileHandle.DangerousGetHandle(), KStandardError);
                try
                {
                    action();
                }
                finally
                {
                    // A null stream makes fflush flush all open C output streams, so buffered text
                    // reaches the file before descriptor 2 is switched back.
                    Flush(IntPtr.Zero);
                    Dup2(saved, KStandardError);
                    Close(saved);
                }
            }

            return File.ReadAllText(path);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [DllImport(KLibc, EntryPoint = "dup")]
    private static extern int Dup(int fd);

    [DllImport(KLibc, EntryPoint = "dup2")]
    private static extern int Dup2(int from, int to);

    [DllImport(KLibc, EntryPoint = "close")]
    private static extern int Close(int fd);

    [DllImport(KLibc, EntryPoint = "fflush")]
    private static extern int Flush(IntPtr stream);
}
