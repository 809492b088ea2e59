using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>When the on-screen stick and buttons of a run show.</summary>
public enum TouchControlsMode
{
    /// <summary>Once a finger touches the screen; hidden again after a while of keys, pad or mouse.</summary>
    Auto,
    Always,
    Never,
}

/// <summary>The player's choices that outlive a launch (settings.json in the configuration folder).</summary>
public sealed class PlayerSettings
{
    public const float DefaultMusicVolume = 0.5f;
    public const float DefaultEffectsVolume = 1f;

    float _music = DefaultMusicVolume;
    float _effects = DefaultEffectsVolume;

    /// <summary>0 to 1, as the music slider shows it.</summary>
    public float MusicVolume
    {
        get => _music;
        set => _music = Volume(value, _music);
    }

    /// <summary>0 to 1: scales every effect and interface sound.</summary>
    public float EffectsVolume
    {
        get => _effects;
        set => _effects = Volume(value, _effects);
    }

    public bool MusicMuted { get; set; }
    /// <summary>Every sound off (the mute key), whatever the volumes, which stay as they were set.</summary>
    public bool SoundMuted { get; set; }
    public bool Fullscreen { get; set; }
    public TouchControlsMode TouchControls { get; set; }
    /// <summary>The player has struck with the sword once, so the hint with the keys is no longer shown.</summary>
    public bool FirstStrikeMade { get; set; }

    /// <summary>The sizes interface text can be set to, as the settings control cycles them.</summary>
    public static readonly float[] TextScales = [1f, 1.25f, 1.5f];
    public const float SlowestGameSpeed = 0.5f;
    /// <summary>Game speed moves in steps of this much (5%).</summary>
    public const float GameSpeedStep = 0.05f;

    float _textScale = 1f;
    float _gameSpeed = 1f;

    /// <summary>No sprite or screen flashes: flashes become a faint steady tint, nothing blinks faster than three times a second.</summary>
    public bool ReduceFlashing { get; set; }

    /// <summary>No shaking pictures and no zoom at the start of a run: the view opens wide and stays still.</summary>
    public bool ReduceMotion { get; set; }

    /// <summary>Interface text at 100%, 125% or 150%; any other value goes to the nearest of them.</summary>
    public float TextScale
    {
        get => _textScale;
        set => _textScale = float.IsFinite(value) ? Nearest(TextScales, value) : _textScale;
    }

    /// <summary>The run's normal speed, 50% to 100% in steps of 5%; every time scale of a run is multiplied by it.</summary>
    public float GameSpeed
    {
        get => _gameSpeed;
        set => _gameSpeed = float.IsFinite(value)
            ? MathF.Round(Math.Clamp(value, SlowestGameSpeed, 1f) / GameSpeedStep) * GameSpeedStep
            : _gameSpeed;
    }

    public PlayerSettings Clone() => (PlayerSettings)MemberwiseClone();

    static float Volume(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;

    static float Nearest(float[] steps, float v)
    {
        float best = steps[0];
        foreach (var s in steps)
            if (MathF.Abs(s - v) < MathF.Abs(best - v)) best = s;
        return best;
    }
}

/// <summary>Where a launch keeps the player's settings; the game hands every change back through it.</summary>
public interface ISettingsStore
{
    /// <summary>Keeps the settings for the next launch; false with the reason when that failed.</summary>
    bool TrySave(PlayerSettings settings, out string? failure);
}

/// <summary>Settings kept in memory only (headless runs, tests); the text is what a file would hold.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    public MemorySettingsStore(string? text = null) => Text = text;

    /// <summary>The last saved settings in the file's format; null before the first save.</summary>
    public string? Text { get; private set; }
    public int Saves { get; private set; }

    public bool TrySave(PlayerSettings settings, out string? failure)
    {
        Text = SettingsFormat.Write(settings);
        Saves++;
        failure = null;
        return true;
    }

    /// <summary>What a launch would read back: the saved settings (a bad value at its default, with a warning), or the defaults.</summary>
    public PlayerSettings Load(out IReadOnlyList<string> warnings)
    {
        var said = new List<string>();
        warnings = said;
        if (Text == null) return new PlayerSettings();
        var reading = SettingsFormat.Read(Text);
        if (reading.Problem != null)
        {
            said.Add("Settings: " + reading.Problem + "; using the defaults");
            return new PlayerSettings();
        }
        SettingsFormat.Salvage(reading, "the saved settings", null, null, said);
        return reading.Settings;
    }
}

/// <summary>
/// The settings of one world and their store. A change is saved a moment later rather than at once,
/// so dragging a slider writes the file once, not every frame; <see cref="Flush"/> saves what is left
/// when the game ends.
/// </summary>
public sealed class SettingsKeeper
{
    /// <summary>Real seconds after the last change before it is written.</summary>
    public const double SaveDelaySeconds = 0.4;

    readonly ISettingsStore _store;
    bool _dirty;
    double _changedAt;
    bool _warned;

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

    /// <summary>Something in <see cref="Settings"/> changed: it is written once the changes settle.</summary>
    public void Changed(World world)
    {
        _dirty = true;
        _changedAt = world.Time.unscaledTimeAsDouble;
    }

    /// <summary>Writes the settings when a change has settled; called every frame.</summary>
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

/// <summary>Writes the player's settings when they have settled; sits on the sound manager's object, which lives for the whole launch.</summary>
public sealed class SettingsSaver : Behaviour
{
    SettingsKeeper? _keeper;

    public override void Awake() => _keeper = SettingsKeeper.Of(world);

    public override void Update() => _keeper?.SaveIfDue(world);
}
