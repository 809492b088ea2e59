using System.Globalization;
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// What makes a hit felt without touching the run: sparks and a short white pop where a strike
/// lands, the score rising from what was put down, a crunch laid over the kill's pop and a small
/// shake of the view on kills and hurts. Everything is made with the scene and reused, so steady
/// play allocates nothing. Nothing here draws on the world's dice: the sparks take the effects'
/// own generator, and the shake is a fixed wobble.
/// </summary>
public sealed class HitEffects : Behaviour
{
    /// <summary>How far the view moves on a kill, in world units, at the start of the shake.</summary>
    public const float KillShake = 0.1f;
    /// <summary>Being hurt shakes harder than a kill.</summary>
    public const float HurtShake = 0.2f;
    /// <summary>Real seconds a shake lasts.</summary>
    public const float ShakeSeconds = 0.2f;
    const float ShakeHz = 24f;
    /// <summary>Scores up to this get their text made once and kept.</summary>
    public const int CachedPoints = 100;

    public ParticleSystem? sparks;
    public HitPop[] pops = [];
    public RisingNumber[] numbers = [];
    /// <summary>The camera's transform, which the shake moves only for the frame's drawing.</summary>
    public Transform? view;

    int _nextPop;
    int _nextNumber;
    float _shakeLeft;
    float _shakeSize;
    float _shakeAge;
    bool _moved;
    Vector3 _rest;
    Vector3 _shaken;
    readonly string?[] _texts = new string?[CachedPoints + 1];

    /// <summary>The effects of the scene now running, if it has them (the run does; menus do not).</summary>
    public static HitEffects? Of(World world) => world.Services.Get<Slot>()?.current;

    sealed class Slot
    {
        public HitEffects? current;
    }

    public override void Awake()
    {
        var slot = world.Services.Get<Slot>();
        if (slot == null)
        {
            slot = new Slot();
            world.Services.Set(slot);
        }
        slot.current = this;
    }

    public override void OnDestroy()
    {
        if (world.Services.Get<Slot>() is { } slot && slot.current == this) slot.current = null;
    }

    public override void Start() => StartCoroutine(settle());

    /// <summary>A sword or an apple landed at <paramref name="at"/>: a spray of sparks and a white pop.</summary>
    public void Strike(Vector2 at)
    {
        if (sparks != null)
        {
            sparks.transform.position = new Vector3(at.X, at.Y, 0f);
            sparks.Play();
        }
        if (pops.Length == 0) return;
        pops[_nextPop].Show(at);
        _nextPop = (_nextPop + 1) % pops.Length;
    }

    /// <summary>Something was put down at <paramref name="at"/> for <paramref name="points"/>: its score rises, a crunch, a small shake.</summary>
    public void Kill(Vector3 at, int points)
    {
        AudioManager.instance?.PlaySFX(SoundNames.KillCrunch);
        Shake(KillShake);
        Scored(at, points);
    }

    /// <summary>A hit scored <paramref name="points"/> at <paramref name="at"/> without a kill: only its score rises.</summary>
    public void Scored(Vector3 at, int points)
    {
        if (numbers.Length == 0) return;
        numbers[_nextNumber].Show(at, Points(points));
        _nextNumber = (_nextNumber + 1) % numbers.Length;
    }

    /// <summary>The hero was hurt: the view shakes a little harder.</summary>
    public void Hurt() => Shake(HurtShake);

    /// <summary>"+15": made the first time a score is shown and kept, so a kill formats nothing.</summary>
    public string Points(int points)
    {
        if (points >= 0 && points <= CachedPoints)
            return _texts[points] ??= "+" + points.ToString(CultureInfo.InvariantCulture);
        return "+" + points.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Starts a shake, unless motion is reduced or a bigger one is still going.</summary>
    public void Shake(float size)
    {
        if (world.Graphics.reduceMotion) return;
        if (_shakeLeft > 0f && _shakeSize * (_shakeLeft / ShakeSeconds) > size) return;
        _shakeSize = size;
        _shakeLeft = ShakeSeconds;
        _shakeAge = 0f;
    }

    /// <summary>A shake is under way.</summary>
    public bool shaking => _shakeLeft > 0f;

    public override void Update()
    {
        // Paused, the view holds still; the shake picks up where it was.
        if (_shakeLeft <= 0f || view == null || Time.timeScale <= 0f) return;
        if (world.Graphics.reduceMotion)
        {
            _shakeLeft = 0f;
            return;
        }
        float dt = Time.unscaledDeltaTime;
        _shakeLeft -= dt;
        _shakeAge += dt;
        float fade = Math.Clamp(_shakeLeft / ShakeSeconds, 0f, 1f);
        float a = _shakeSize * fade * fade;
        float phase = _shakeAge * ShakeHz * MathF.Tau;
        _rest = view.position;
        _shaken = new Vector3(_rest.X + a * MathF.Sin(phase), _rest.Y + a * 0.8f * MathF.Sin(phase * 1.3f + 1.1f), _rest.Z);
        view.position = _shaken;
        _moved = true;
    }

    /// <summary>The view is drawn shaken and put back before the next frame, so nothing of the run ever sees it moved.</summary>
    IEnumerator<Wait> settle()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (!_moved || view == null) continue;
            _moved = false;
            // Moved by something else since: that move stands.
            if (view.position == _shaken) view.position = _rest;
        }
    }
}
