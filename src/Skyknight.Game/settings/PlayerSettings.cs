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

    /// <summary>The shares of a hit's damage the player can choose to take, in percent (100 is the classic run).</summary>
    public static readonly int[] DamageSteps = [100, 75, 50, 25];

    int _damageTaken = 100;

    /// <summary>Percent of each hit's damage the hero takes: 100, 75, 50 or 25; any other value goes to the nearest of them.</summary>
    public int DamageTaken
    {
        get => _damageTaken;
        set => _damageTaken = NearestStep(value);
    }

    /// <summary>Hits hurt without lowering health.</summary>
    public bool Invincible { get; set; }

    /// <summary>Each score at which a run grows harder comes later, by <see cref="AssistRules.RampFactor"/>.</summary>
    public bool GentlerRamp { get; set; }

    /// <summary>An apple throw never uses up an apple, and works with none in hand.</summary>
    public bool EndlessApples { get; set; }

    /// <summary>A run starts at once, without the fast opening and the camera's pull-back.</summary>
    public bool SkipIntro { get; set; }

    /// <summary>The stick's dead zone can be set in steps of this much (5%).</summary>
    public const float DeadZoneStep = 0.05f;
    /// <summary>The stick's sensitivity moves in steps of this much (10%).</summary>
    public const float SensitivityStep = 0.1f;

    float _deadZone;
    float _sensitivity = 1f;

    /// <summary>A round dead zone of the game's own in the middle of the left stick, 0 to 40% in 5% steps (0: the pad as it is).</summary>
    public float StickDeadZone
    {
        get => _deadZone;
        set => _deadZone = float.IsFinite(value)
            ? MathF.Round(Math.Clamp(value, 0f, StickShape.LargestDeadZone) / DeadZoneStep) * DeadZoneStep
            : _deadZone;
    }

    /// <summary>How far the stick reaches for its push, 50% to 200% in 10% steps (100%: the pad as it is).</summary>
    public float StickSensitivity
    {
        get => _sensitivity;
        set => _sensitivity = float.IsFinite(value)
            ? MathF.Round(Math.Clamp(value, StickShape.LowestSensitivity, StickShape.HighestSensitivity) / SensitivityStep) * SensitivityStep
            : _sensitivity;
    }

    /// <summary>The left stick as these settings shape it.</summary>
    public StickShape Stick => new(_deadZone, _sensitivity);

    /// <summary>A press of the sword's key or button puts the sword out and the next takes it in, instead of holding it.</summary>
    public bool SwordToggle { get; set; }

    /// <summary>A press of boost starts it and the next ends it, instead of holding it.</summary>
    public bool BoostToggle { get; set; }

    /// <summary>The assists switched on now; none in the classic run.</summary>
    public Assists ActiveAssists =>
        (_damageTaken < 100 ? Assists.LessDamage : Assists.None)
        | (Invincible ? Assists.Invincible : Assists.None)
        | (GentlerRamp ? Assists.GentlerRamp : Assists.None)
        | (EndlessApples ? Assists.EndlessApples : Assists.None);

    public PlayerSettings Clone() => (PlayerSettings)MemberwiseClone();

    static float Volume(float v, float fallback) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : fallback;

    static int NearestStep(int v)
    {
        int best = DamageSteps[0];
        foreach (var s in DamageSteps)
            if (Math.Abs((long)s - v) < Math.Abs((long)best - v)) best = s;
        return best;
    }

    static float Nearest(float[] steps, float v)
    {
        float best = steps[0];
        foreach (var s in steps)
            if (MathF.Abs(s - v) < MathF.Abs(best - v)) best = s;
        return best;
    }
}
