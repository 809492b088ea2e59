namespace Skyknight.Platform;

/// <summary>What the host does to switch the window between full screen and a window.</summary>
public interface IDisplayHost
{
    /// <summary>Whether the window is (or is about to be) full screen.</summary>
    bool Fullscreen { get; }

    /// <summary>Asks for full screen or a window; the host applies it before the next frame.</summary>
    void SetFullscreen(bool on);
}

/// <summary>
/// The window's mode as the game sees it. Every way of switching (a settings control, a key) comes
/// through here, so they cannot disagree; the host does the switching. Without a host (headless) the
/// mode is only remembered.
/// </summary>
public sealed class DisplayService
{
    readonly World? _world;
    bool _remembered;

    public DisplayService() { }

    internal DisplayService(World world) => _world = world;

    /// <summary>The window host; null when there is no window.</summary>
    public IDisplayHost? Host { get; set; }

    public bool Fullscreen => Host?.Fullscreen ?? _remembered;

    /// <summary>Heard after every change of mode, with the new mode (the game keeps the player's choice).</summary>
    public event Action<bool>? Changed;

    public void SetFullscreen(bool on)
    {
        if (on == Fullscreen) return;
        // A switch from outside (a key the host reads) is part of what the world was fed.
        if (_world is { Recorder: { } r, Simulating: false }) r.SetFullscreen(on);
        if (Host != null) Host.SetFullscreen(on);
        else _remembered = on;
        Changed?.Invoke(on);
    }

    public void ToggleFullscreen() => SetFullscreen(!Fullscreen);

    /// <summary>A replay's world takes the mode its recording saw, without anything hearing of it.</summary>
    internal void Remember(bool on) => _remembered = on;
}
