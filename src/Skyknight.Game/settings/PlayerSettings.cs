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
