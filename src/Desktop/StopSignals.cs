using System.Runtime.InteropServices;

namespace Cubeburst.Desktop;

/// <summary>
/// SIGINT (Ctrl+C) and SIGTERM (logout, shutdown, kill) end a run as Esc does instead of killing the process: the host is
/// asked to stop, and its own thread ends the run before the next frame, writing the report and the settings as usual. A
/// second signal, for a run that never gets to its next frame, ends the process the ordinary way.
/// </summary>
public sealed class StopSignals : IDisposable
{
    readonly Host host;
    readonly PosixSignalRegistration[] registrations;
    int received;

    public StopSignals(Host host)
    {
        this.host = host;
        registrations = new[] { PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal) };
    }

    // On a thread of its own, not in the signal's context; the frame loop reads what it asks.
    void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref received, 1) != 0) return;
        context.Cancel = true;
        bool term = context.Signal == PosixSignal.SIGTERM;
        host.RequestStop(term ? ExitCode.Terminated : ExitCode.Interrupted, term ? "SIGTERM" : "SIGINT");
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
