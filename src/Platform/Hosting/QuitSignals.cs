using System.Runtime.InteropServices;

namespace Clobbix.Platform;

/// <summary>
/// Logout, shutdown, Ctrl+C and a closed terminal end the game as its own quit does: the signal only asks,
/// and the game loop stops at its next frame, so the final save, the report and the store's close all run
/// on the game thread. A second signal while the first is being handled ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _received;

    private QuitSignals() { }

    public static QuitSignals Install()
    {
        var q = new QuitSignals();
        foreach (var signal in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP])
        {
            try { q._registrations.Add(PosixSignalRegistration.Create(signal, q.OnSignal)); }
            catch (PlatformNotSupportedException) { } // a system without that signal
        }
        return q;
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1) return;
        context.Cancel = true;
        Log.Info($"Received {context.Signal}: quitting after this frame.");
        Application.QuitProcess();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
