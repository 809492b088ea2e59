using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework.Graphics;

namespace Skyknight.Desktop.Host;

/// <summary>
/// Screenshots asked for from any thread, taken from the next drawn frame on the game thread and
/// written as PNG in the background.
/// </summary>
internal sealed class ScreenshotRequests(ILogger log, List<Task> background)
{
    readonly object _gate = new();
    readonly List<(string Path, TaskCompletionSource<bool> Done)> _shots = new(2);

    public Task<bool> Request(string path)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate) _shots.Add((path, done));
        return done.Task;
    }

    public bool Pending
    {
        get
        {
            lock (_gate) return _shots.Count > 0;
        }
    }

    /// <summary>Serves what is asked for from the frame just drawn.</summary>
    public void Serve(GraphicsDevice device)
    {
        // Checked apart from the serving: the writers' closures would otherwise be made every frame.
        lock (_gate)
        {
            if (_shots.Count > 0) ServePending(device);
        }
    }

    void ServePending(GraphicsDevice device)
    {
        byte[] pixels;
        int w, h;
        try { pixels = Screenshot.Capture(device, out w, out h); }
        catch (Exception e)
        {
            log.LogWarning("The screen could not be read ({Reason})", e.Message);
            foreach (var s in _shots) s.Done.TrySetResult(false);
            _shots.Clear();
            return;
        }
        foreach (var (path, done) in _shots)
        {
            var copy = _shots.Count == 1 ? pixels : (byte[])pixels.Clone();
            background.Add(Task.Run(() =>
            {
                try
                {
                    Screenshot.WritePng(path, copy, w, h);
                    done.TrySetResult(true);
                }
                catch (Exception e)
                {
                    log.LogWarning("The screenshot {Path} could not be written ({Reason})", path, e.Message);
                    done.TrySetResult(false);
                }
            }));
        }
        _shots.Clear();
    }

    bool _lastKept;

    /// <summary>The launch's last picture (<c>--screenshot</c>): the frame just drawn, kept once.</summary>
    public void KeepLast(GraphicsDevice device, string path)
    {
        SaveNow(device, path);
        _lastKept = true;
    }

    /// <summary>
    /// At the exit, when the last picture is not kept yet (closed by the user, or "--frames 1" ending
    /// before the window first showed): the state drawn once more by <paramref name="draw"/> and kept.
    /// </summary>
    public void KeepLastAtExit(GraphicsDevice device, string path, Action draw)
    {
        if (_lastKept) return;
        try
        {
            draw();
            SaveNow(device, path);
        }
        catch (Exception e) { log.LogWarning("The last frame could not be saved ({Reason})", e.Message); }
        _lastKept = true;
    }

    /// <summary>The frame just drawn, written at once (the last frame of a run).</summary>
    public bool SaveNow(GraphicsDevice device, string path)
    {
        try
        {
            var pixels = Screenshot.Capture(device, out int w, out int h);
            Screenshot.WritePng(path, pixels, w, h);
            return true;
        }
        catch (Exception e)
        {
            log.LogWarning("The screenshot {Path} could not be written ({Reason})", path, e.Message);
            return false;
        }
    }
}
