using System.Runtime.InteropServices;

namespace Floodrun.Desktop.Host;

/// <summary>Ctrl+C and SIGTERM ask the running loop to finish its frame and close cleanly.</summary>
internal sealed class ShutdownSignal : IDisposable
{
    private readonly CancellationTokenSource _cts = new();
    private readonly List<PosixSignalRegistration> _registrations = [];

    public ShutdownSignal()
    {
        _registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal));
        if (!OperatingSystem.IsWindows())
        {
            _registrations.Add(PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal));
        }
    }

    public CancellationToken Token => _cts.Token;
    public bool IsRequested => _cts.IsCancellationRequested;

    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }

        _cts.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        // a second Ctrl+C while closing falls through to the default: the process ends at once
        context.Cancel = !_cts.IsCancellationRequested;
        _cts.Cancel();
    }
}
