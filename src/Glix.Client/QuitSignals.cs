using System.Runtime.InteropServices;

namespace Glix.Client;

/// <summary>
/// SIGINT and SIGTERM end a run as its end would: the first asks the host to stop before its next frame,
/// so the quit moments, the saved preferences and Lua's quit hook all run on the frame thread; the run then
/// exits 128 + the signal's number. A second signal is left to the system, which ends the process at once
/// (for a game stuck inside a frame).
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly Lock _lock = new();
    private readonly PosixSignalRegistration[] _registrations;
    private readonly Action _requestQuit;
    private int _received;
    private PosixSignal? _first;

    public QuitSignals(Action requestQuit)
    {
        _requestQuit = requestQuit;
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    /// <summary>The first signal received, or null.</summary>
    public PosixSignal? Received
    {
        get
        {
            lock (_lock)
                return _first;
        }
    }

    /// <summary>The conventional exit code of a process ended by <see cref="Received"/>: 130 or 143.</summary>
    public int ExitCode => Received == PosixSignal.SIGINT ? 128 + 2 : 128 + 15;

    public static string Name(PosixSignal signal) => signal == PosixSignal.SIGINT ? "SIGINT" : "SIGTERM";

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1)
        {
            // Not cancelled: the runtime restores the system's handling, which ends the process.
            context.Cancel = false;
            return;
        }
        context.Cancel = true;
        lock (_lock)
            _first = context.Signal;
        _requestQuit();
    }

    public void Dispose()
    {
        foreach (var r in _registrations)
            r.Dispose();
    }
}
