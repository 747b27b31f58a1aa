using System.Runtime.InteropServices;

namespace Stage.Hosting;

/// <summary>
/// SIGTERM (logout, kill) and SIGINT (Ctrl+C in the terminal) as a request to quit: the host then quits the
/// world the way the app's own Quit does, with the quit callbacks, the world's disposal and the log, instead of
/// the runtime ending the process on the spot. The signal arrives on a thread of the runtime; the frame loop
/// takes it. A second signal while the first is being handled ends the process as usual, so a quit that hangs
/// can still be cut short.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private int received;
    private bool taken;

    public QuitSignals()
    {
        registrations = [PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal)];
    }

    /// <summary>The name of the signal that asked to quit, once (main thread); null when none came or it was taken already.</summary>
    public string? Take()
    {
        if (taken) return null;
        var signal = Volatile.Read(ref received);
        if (signal == 0) return null;
        taken = true;
        return (PosixSignal)signal == PosixSignal.SIGTERM ? "SIGTERM" : "SIGINT";
    }

    // Runtime thread: only the first signal is held back from its default action.
    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref received, (int)context.Signal, 0) == 0) context.Cancel = true;
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
