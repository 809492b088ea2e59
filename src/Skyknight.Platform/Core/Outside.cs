namespace Skyknight.Platform;

/// <summary>A document as the outside read it: its bytes (null: none, or unusable) and the warning it gave.</summary>
public readonly record struct DocumentAnswer(byte[]? Bytes, string? Warning);

/// <summary>Whether a write was done, and why not.</summary>
public readonly record struct WriteAnswer(bool Ok, string? Failure);

/// <summary>A screen capture: 24-bit RGB rows top to bottom, or the reason there is none.</summary>
public readonly record struct CaptureAnswer(bool Ok, int Width, int Height, byte[] Rgb, string? Error);

/// <summary>
/// Everything a world asks of the outside during a frame, each answer a value: documents, the
/// screen, the clipboard, a file to share, whether a run can be watched, the cache folder and the
/// display. A world asks only through <see cref="World.Outside"/>, so whatever stands there (the
/// host's devices, or something that answers as they once did) is the only thing that knows.
/// </summary>
public interface IOutside
{
    DocumentAnswer LoadDocument(string name, Func<byte[], string?> check);
    WriteAnswer SaveDocument(string name, ReadOnlySpan<byte> bytes);

    /// <summary>There is a screen to capture.</summary>
    bool CanCapture { get; }
    CaptureAnswer CaptureScreen();

    /// <summary>Puts text on the clipboard; false when there is none or it could not.</summary>
    bool CopyText(string text);

    /// <summary>Writes a file of the game's own (a picture to share) atomically.</summary>
    WriteAnswer WriteFile(string path, byte[] bytes);

    /// <summary>Whether run <paramref name="run"/> of the recording <paramref name="id"/> can be watched.</summary>
    bool CanWatch(string id, int run);

    /// <summary>Asks to play the run back.</summary>
    void Watch(string id, int run);

    /// <summary>The app's temporary cache folder; null when there is none.</summary>
    string? CacheFolder { get; }

    /// <summary>The drawn screen's size in pixels.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Whether the window is (or is about to be) full screen.</summary>
    bool Fullscreen { get; }

    /// <summary>Switches the window's mode (without a window: remembers it).</summary>
    void SetFullscreen(bool on);
}

/// <summary>
/// The outside of a world played on this machine: the document store, and what the host put on
/// the world's services (the screen, the clipboard, the cache folder, the window, the replays).
/// </summary>
internal sealed class HostOutside(World world) : IOutside
{
    bool _fullscreen;

    public DocumentAnswer LoadDocument(string name, Func<byte[], string?> check)
    {
        var bytes = world.Documents.Load(name, check, out var warning);
        return new DocumentAnswer(bytes, warning);
    }

    public WriteAnswer SaveDocument(string name, ReadOnlySpan<byte> bytes)
    {
        bool ok = world.Documents.Save(name, bytes, out var warning);
        return new WriteAnswer(ok, warning);
    }

    public bool CanCapture => world.Sharing.Capture != null;

    public CaptureAnswer CaptureScreen()
    {
        if (world.Sharing.Capture is not { } capture) return new CaptureAnswer(false, 0, 0, [], "no screen to capture");
        bool ok = capture.TryCapture(out int width, out int height, out var rgb, out var error);
        return new CaptureAnswer(ok, width, height, rgb, error);
    }

    public bool CopyText(string text)
    {
        try { return world.Sharing.Clipboard?.Invoke(text) ?? false; }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    public WriteAnswer WriteFile(string path, byte[] bytes)
    {
        bool ok = AtomicFile.TryWrite(path, bytes, keepBackup: false, out var failure);
        return new WriteAnswer(ok, failure);
    }

    public bool CanWatch(string id, int run)
    {
        try { return world.Replays.Available?.Invoke(id, run) ?? false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Watch(string id, int run) => world.Replays.Watch?.Invoke(id, run);

    public string? CacheFolder => world.Sharing.HostCacheFolder;

    public int ScreenWidth => world.Sharing.HostScreenWidth;

    public int ScreenHeight => world.Sharing.HostScreenHeight;

    public bool Fullscreen => world.Display.Host?.Fullscreen ?? _fullscreen;

    public void SetFullscreen(bool on)
    {
        if (world.Display.Host is { } host) host.SetFullscreen(on);
        else _fullscreen = on;
    }
}
