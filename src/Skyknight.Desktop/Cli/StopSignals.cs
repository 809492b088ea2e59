using System.Runtime.InteropServices;

namespace Skyknight.Desktop.Cli;

/// <summary>
/// SIGINT (Ctrl+C), SIGTERM and SIGHUP (the terminal went away) ask the game to stop: the frame in
/// progress ends, the state dump and the window settings are written, and the exit code is 0, as
/// for a window closed by the player. A signal the launching shell set to be ignored (SIGINT for a
/// background job) stays ignored, as that shell asked.
/// On Windows the same names stand for the console's events: Ctrl+C, Ctrl+Break (SIGQUIT there),
/// the console window closing (SIGHUP) and the system shutting down (SIGTERM). Windows ends the
/// process as soon as the handler of the last two returns, so that handler waits, a few seconds at
/// most, for the game to have written what it keeps. A windowed build started from the desktop has
/// no console: closing its window is the way, as everywhere.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    /// <summary>Windows gives a closing console five seconds before it ends the process; this keeps within them.</summary>
    static readonly TimeSpan WindowsEndWait = TimeSpan.FromSeconds(4.5);

    readonly List<PosixSignalRegistration> _registrations = new(4);
    readonly CancellationTokenSource _stop = new();
    readonly ManualResetEventSlim _ended = new();

    public StopSignals()
    {
        PosixSignal[] signals = OperatingSystem.IsWindows()
            ? [PosixSignal.SIGINT, PosixSignal.SIGQUIT, PosixSignal.SIGTERM, PosixSignal.SIGHUP]
            : [PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP];
        foreach (var signal in signals)
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Cancelled once a stop signal has come.</summary>
    public CancellationToken Token => _stop.Token;

    public bool Requested => _stop.IsCancellationRequested;

    /// <summary>Asks for a stop as a signal would.</summary>
    public void Request() => _stop.Cancel();

    void OnSignal(PosixSignalContext context)
    {
        // Handled here: the game ends at the end of its frame, not at once.
        context.Cancel = true;
        try { _stop.Cancel(); }
        catch (ObjectDisposedException)
        {
            // The run is already over.
            return;
        }
        if (OperatingSystem.IsWindows() && context.Signal is PosixSignal.SIGTERM or PosixSignal.SIGHUP)
        {
            try { _ended.Wait(WindowsEndWait); }
            catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        // First: a Windows handler waiting for the end may return now.
        _ended.Set();
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
        _stop.Dispose();
    }
}
