using System.Runtime.InteropServices;

namespace Skyknight.Desktop.Cli;

/// <summary>
/// SIGINT (Ctrl+C), SIGTERM and SIGHUP (the terminal went away) ask the game to stop: the frame in
/// progress ends, the state dump and the window settings are written, and the exit code is 0, as
/// for a window closed by the player. A signal the launching shell set to be ignored (SIGINT for a
/// background job) stays ignored, as that shell asked.
/// </summary>
internal sealed class StopSignals : IDisposable
{
    readonly List<PosixSignalRegistration> _registrations = new(3);
    readonly CancellationTokenSource _stop = new();

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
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
        }
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
        _stop.Dispose();
    }
}
