namespace Skyknight.Platform;

/// <summary>The world's clock. Read like the engine clock the game code was written for.</summary>
public sealed class Time
{
    /// <summary>Frames longer than this are cut short before scaling, so a stall never teleports objects.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public const float FixedDeltaTime = 0.02f;

    float _timeScale = 1f;

    /// <summary>Global time scale; 0 stops scaled time. Negative or non-finite values are treated as 0.</summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Scaled seconds of the current frame.</summary>
    public float deltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, after the clamp.</summary>
    public float unscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world was created.</summary>
    public double timeAsDouble { get; private set; }

    public float time => (float)timeAsDouble;

    /// <summary>Real seconds (clamped per frame) since the world was created.</summary>
    public double unscaledTimeAsDouble { get; private set; }

    public float unscaledTime => (float)unscaledTimeAsDouble;

    /// <summary>Number of the current frame; the first frame is 1.</summary>
    public long frameCount { get; private set; }

    internal void BeginFrame(float realSeconds)
    {
        if (!float.IsFinite(realSeconds) || realSeconds < 0f) realSeconds = 0f;
        if (realSeconds > MaximumDeltaTime) realSeconds = MaximumDeltaTime;
        unscaledDeltaTime = realSeconds;
        deltaTime = realSeconds * _timeScale;
        timeAsDouble += deltaTime;
        unscaledTimeAsDouble += realSeconds;
        frameCount++;
    }
}
