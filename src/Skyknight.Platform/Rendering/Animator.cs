using System.Numerics;

namespace Skyknight.Platform;

/// <summary>A procedural touch on top of a clip's frames: spin, pulse, fade, bob.</summary>
public readonly record struct ClipMotion(
    float spinDegreesPerSecond = 0f,
    float pulseAmount = 0f,
    float pulseHz = 0f,
    float fadeOutSeconds = 0f,
    float bobAmount = 0f,
    float bobHz = 0f,
    float shakeAmount = 0f,
    float scale = 1f,
    float growPerSecond = 0f,
    float fadeInSeconds = 0f);

/// <summary>One state of an animation: frames shown at a rate, looping or moving on to another state when done.</summary>
public sealed class AnimationClip
{
    /// <param name="blinking">Its frames alternate light and dark (a spark, a flicker): slowed to a safe rate while flashing is reduced.</param>
    public AnimationClip(string name, Sprite[] frames, float framesPerSecond = 10f, bool loop = true, string? next = null, ClipMotion motion = default, float duration = 0f, bool blinking = false)
    {
        this.blinking = blinking;
        this.name = name;
        this.frames = frames;
        this.framesPerSecond = framesPerSecond;
        this.loop = loop;
        this.next = next;
        this.motion = motion;
        this.duration = duration > 0f ? duration : (frames.Length > 0 && framesPerSecond > 0f ? frames.Length / framesPerSecond : 0f);
    }

    public string name { get; }
    public Sprite[] frames { get; }
    public float framesPerSecond { get; }
    public bool loop { get; }
    /// <summary>The state that follows when a non-looping clip ends; null stays on the last frame.</summary>
    public string? next { get; }
    public ClipMotion motion { get; }
    public float duration { get; }
    public bool blinking { get; }
}

/// <summary>States and the triggers that jump to them from any state.</summary>
public sealed class AnimatorController
{
    readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    readonly Dictionary<string, (string state, bool restart)> _triggers = new(StringComparer.Ordinal);

    public AnimatorController(string defaultState) => this.defaultState = defaultState;

    public string defaultState { get; }

    public AnimatorController State(AnimationClip clip)
    {
        _states[clip.name] = clip;
        return this;
    }

    /// <summary>
    /// Firing <paramref name="trigger"/> switches to <paramref name="state"/> from any state. When
    /// <paramref name="restart"/> is false, firing it again while in that state leaves the clip running
    /// (for triggers the game repeats every frame).
    /// </summary>
    public AnimatorController Trigger(string trigger, string state, bool restart = true)
    {
        _triggers[trigger] = (state, restart);
        return this;
    }

    internal AnimationClip? Get(string state) => _states.TryGetValue(state, out var c) ? c : null;
    internal (string state, bool restart)? StateFor(string trigger) => _triggers.TryGetValue(trigger, out var s) ? s : null;
}

/// <summary>Plays an <see cref="AnimatorController"/> on the graphic of its object, driven by named triggers.</summary>
public sealed class Animator : Component
{
    AnimationClip? _clip;
    float _time;
    int _triggerCount;

    public AnimatorController? controller { get; set; }

    /// <summary>The graphic it drives; the object's own graphic when not set.</summary>
    public Graphic? target { get; set; }

    public string currentState => _clip?.name ?? "";
    public float stateTime => _time;

    /// <summary>How many triggers have been fired on it, known or not (tests read it).</summary>
    public int triggerCount => _triggerCount;
    public string lastTrigger { get; private set; } = "";

    /// <summary>Optional: what the game fires at this animator, for tests and the state dump.</summary>
    public void SetTrigger(string trigger)
    {
        _triggerCount++;
        lastTrigger = trigger;
        if (controller?.StateFor(trigger) is not { } target) return;
        if (!target.restart && _clip != null && _clip.name == target.state) return;
        Play(target.state);
    }

    public void Play(string state)
    {
        var clip = controller?.Get(state);
        if (clip == null) return;
        _clip = clip;
        _time = 0f;
        Apply();
    }

    internal override void OnWorldEnter()
    {
        world.Graphics.Add(this);
        if (_clip == null && controller != null) Play(controller.defaultState);
    }

    internal override void OnWorldExit() => world.Graphics.Remove(this);

    internal void Advance(float dt)
    {
        if (_clip == null || !gameObject.activeInHierarchy) return;
        _time += dt;
        if (!_clip.loop && _clip.duration > 0f && _time >= _clip.duration && _clip.next != null)
        {
            var next = controller?.Get(_clip.next);
            if (next != null)
            {
                _clip = next;
                _time = 0f;
            }
        }
        Apply();
    }

    void Apply()
    {
        var g = target ??= gameObject.GetComponent<Graphic>();
        if (g == null || _clip == null) return;
        var frames = _clip.frames;
        bool calm = world.Graphics.reduceFlashing;
        if (frames.Length > 0)
        {
            // Two frame changes make one blink.
            float fps = calm && _clip.blinking ? MathF.Min(_clip.framesPerSecond, 2f * GraphicsSystem.MaxBlinkHz) : _clip.framesPerSecond;
            int i = (int)(_time * fps);
            i = _clip.loop ? i % frames.Length : Math.Min(i, frames.Length - 1);
            if (i < 0) i = 0;
            g.sprite = frames[i];
        }
        var m = _clip.motion;
        float t = _time;
        g.animAngle = m.spinDegreesPerSecond * t;
        float pulseHz = calm ? MathF.Min(m.pulseHz, GraphicsSystem.MaxBlinkHz) : m.pulseHz;
        float pulse = m.pulseAmount == 0f ? 0f : m.pulseAmount * MathF.Sin(t * pulseHz * MathF.Tau);
        float size = (m.scale == 0f ? 1f : m.scale) + m.growPerSecond * t + pulse;
        g.animScale = new Vector2(size, size);
        float bob = m.bobAmount == 0f ? 0f : m.bobAmount * MathF.Sin(t * m.bobHz * MathF.Tau);
        float shake = m.shakeAmount == 0f || world.Graphics.reduceMotion ? 0f : m.shakeAmount * MathF.Sin(t * 40f) * MathF.Max(0f, 1f - t * 2f);
        g.animOffset = new Vector2(shake, bob);
        float alpha = m.fadeOutSeconds > 0f ? MathF.Max(0f, 1f - t / m.fadeOutSeconds) : 1f;
        if (m.fadeInSeconds > 0f) alpha *= MathF.Min(1f, t / m.fadeInSeconds);
        g.animAlpha = alpha;
    }
}
