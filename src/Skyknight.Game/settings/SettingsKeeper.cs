using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The settings of one world and their store. A change made while a settings panel is open is saved a
/// moment later rather than at once, so dragging a slider writes the file once, not every frame, and
/// what is left is written when the panel closes; a change made anywhere else (F11, the first sword
/// strike) is written at once. <see cref="Flush"/> saves what is left when the game ends.
/// </summary>
public sealed class SettingsKeeper
{
    /// <summary>Real seconds after the last change before it is written.</summary>
    public const double SaveDelaySeconds = 0.4;

    readonly ISettingsStore _store;
    bool _dirty;
    double _changedAt;
    bool _warned;
    int _panelsOpen;

    public SettingsKeeper(PlayerSettings settings, ISettingsStore store)
    {
        Settings = settings;
        _store = store;
    }

    public PlayerSettings Settings { get; }

    /// <summary>The world's keeper; a world made without one gets default settings kept in memory.</summary>
    public static SettingsKeeper Of(World world)
    {
        var keeper = world.Services.Get<SettingsKeeper>();
        if (keeper != null) return keeper;
        keeper = new SettingsKeeper(new PlayerSettings(), new MemorySettingsStore());
        world.Services.Set(keeper);
        return keeper;
    }

    public bool Pending => _dirty;

    /// <summary>Something in <see cref="Settings"/> changed: it is written once the changes settle (a panel open), else at once.</summary>
    public void Changed(World world)
    {
        _dirty = true;
        _changedAt = world.Time.unscaledTimeAsDouble;
        if (_panelsOpen == 0) Flush(world.Log);
    }

    /// <summary>A settings panel opened: its changes come in bursts, written when they settle.</summary>
    internal void PanelOpened() => _panelsOpen++;

    /// <summary>A settings panel closed: what it changed is written now.</summary>
    internal void PanelClosed(GameLog log)
    {
        if (_panelsOpen > 0) _panelsOpen--;
        Flush(log);
    }

    /// <summary>Writes the settings when a change has settled; called every frame a settings panel is open.</summary>
    public void SaveIfDue(World world)
    {
        if (_dirty && world.Time.unscaledTimeAsDouble - _changedAt >= SaveDelaySeconds) Flush(world.Log);
    }

    /// <summary>Writes a change that is still waiting. A failed write is logged once and tried again on the next change.</summary>
    public void Flush(GameLog log)
    {
        if (!_dirty) return;
        _dirty = false;
        if (_store.TrySave(Settings, out var failure))
        {
            _warned = false;
            return;
        }
        if (_warned) return;
        _warned = true;
        log.Warning("Settings: could not be saved (" + failure + "); they last until the game closes");
    }
}

/// <summary>Writes the changes a settings panel makes once they settle, and what is left when it closes; sits on the panel.</summary>
public sealed class SettingsSaver : Behaviour
{
    SettingsKeeper? _keeper;
    bool _open;

    public override void Awake() => _keeper = SettingsKeeper.Of(world);

    public override void OnEnable()
    {
        if (_open || _keeper == null) return;
        _open = true;
        _keeper.PanelOpened();
    }

    public override void Update() => _keeper?.SaveIfDue(world);

    public override void OnDisable() => Close();

    public override void OnDestroy() => Close();

    void Close()
    {
        if (!_open || _keeper == null) return;
        _open = false;
        _keeper.PanelClosed(world.Log);
    }
}
