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
/// through here, so they cannot disagree; the world's outside does the switching (the host's
/// window, or without one a remembered mode).
/// </summary>
public sealed class DisplayService
{
    readonly World _world;

    internal DisplayService(World world) => _world = world;

    /// <summary>The window host; null when there is no window.</summary>
    public IDisplayHost? Host { get; set; }

    public bool Fullscreen => _world.Outside.Fullscreen;

    /// <summary>Heard after every change of mode, with the new mode (the game keeps the player's choice).</summary>
    public event Action<bool>? Changed;

    public void SetFullscreen(bool on) => TrySetFullscreen(on);

    /// <summary>As <see cref="SetFullscreen"/>; false when the mode was already that.</summary>
    internal bool TrySetFullscreen(bool on)
    {
        if (on == Fullscreen) return false;
        _world.Outside.SetFullscreen(on);
        Changed?.Invoke(on);
        return true;
    }

    public void ToggleFullscreen() => SetFullscreen(!Fullscreen);
}
