using System.Runtime.InteropServices;

namespace Vintoska.Desktop;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (shutdown, Ctrl+C, logout) ask the game to stop rather than kill
/// it: the frame loop sees <see cref="Requested"/> and ends the run as closing the window does,
/// so the leave time is saved and the store committed, and the process exits with 0.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = new();
    private volatile int _signal;

    public static StopSignals? Current { get; private set; }

    /// <summary>Whether a stop signal has arrived.</summary>
    public bool Requested => _signal != 0;

    /// <summary>The name of the signal that arrived.</summary>
    public string SignalName => ((PosixSignal)_signal).ToString();

    /// <summary>Starts catching the stop signals for the rest of the run.</summary>
    public static StopSignals Register()
    {
        var s = new StopSignals();
        foreach (var signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try { s._registrations.Add(PosixSignalRegistration.Create(signal, s.Handle)); }
            catch (PlatformNotSupportedException) { }
        }
        Current = s;
        return s;
    }

    private void Handle(PosixSignalContext context)
    {
        // The default would end the process on the spot, before anything is saved.
        // A second signal while the first is being served ends the game the usual way, at once.
        if (_signal != 0) return;
        context.Cancel = true;
        _signal = (int)context.Signal;
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
        if (Current == this) Current = null;
    }
}
