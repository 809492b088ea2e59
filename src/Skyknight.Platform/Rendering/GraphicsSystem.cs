namespace Skyknight.Platform;

/// <summary>
/// What the host draws: the cameras, the sprites, particles and their animations. Kept as flat
/// lists so drawing walks arrays, never the object tree. Advanced once per frame in scaled time.
/// </summary>
public sealed class GraphicsSystem
{
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    readonly World _world;

    internal GraphicsSystem(World world)
    {
        _world = world;
        // Cosmetic randomness has its own stream, so effects never change how a seeded run plays.
        EffectsRandom = new GameRandom(world.Seed ^ 0x5EEDF00DUL);
    }

    public GameRandom EffectsRandom { get; }
    public List<SpriteRenderer> Renderers { get; } = new(256);
    public List<ParticleSystem> ParticleSystems { get; } = new(32);
    public List<Animator> Animators { get; } = new(128);
    public List<SpriteFlash> Flashes { get; } = new(64);
    public List<Camera> Cameras { get; } = new(2);
    public List<ViewportSizer> Sizers { get; } = new(2);

    /// <summary>Nothing blinks faster than this many times a second while flashing is reduced.</summary>
    public const float MaxBlinkHz = 3f;
    /// <summary>How much of its colour a flash lays over a picture while flashing is reduced: a faint, steady tint.</summary>
    public const float SteadyFlashTint = 0.3f;

    /// <summary>
    /// For players sensitive to flashing: a sprite flash becomes a faint tint held steady for at
    /// least a third of a second, pulses throb no faster than <see cref="MaxBlinkHz"/>, and clips
    /// marked as blinking change frames no faster than that either.
    /// </summary>
    public bool reduceFlashing { get; set; }

    /// <summary>For players bothered by motion: pictures do not shake (their clips' shake is left out).</summary>
    public bool reduceMotion { get; set; }

    /// <summary>Width over height of the view; the host sets it from the window.</summary>
    public float Aspect
    {
        get => _aspect;
        set => TrySetAspect(value);
    }

    internal bool TrySetAspect(float value)
    {
        if (value == _aspect) return false;
        _aspect = value;
        return true;
    }

    float _aspect = 16f / 9f;

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in Cameras)
                if (c.gameObject.activeInHierarchy) return c;
            return null;
        }
    }

    /// <summary>The shared sprite of this name (made on first use).</summary>
    public Sprite Sprite(string name)
    {
        if (!_sprites.TryGetValue(name, out var s))
        {
            s = new Sprite(name);
            _sprites.Add(name, s);
        }
        return s;
    }

    internal void Add(SpriteRenderer r) => Renderers.Add(r);
    internal void Remove(SpriteRenderer r) => SwapRemove(Renderers, r);
    internal void Add(ParticleSystem p) => ParticleSystems.Add(p);
    internal void Remove(ParticleSystem p) => SwapRemove(ParticleSystems, p);
    internal void Add(Animator a) => Animators.Add(a);
    internal void Remove(Animator a) => SwapRemove(Animators, a);
    internal void Add(SpriteFlash f) => Flashes.Add(f);
    internal void Remove(SpriteFlash f) => SwapRemove(Flashes, f);
    internal void AddCamera(Camera c) => Cameras.Add(c);
    internal void RemoveCamera(Camera c) => Cameras.Remove(c);
    internal void AddSizer(ViewportSizer s) => Sizers.Add(s);
    internal void RemoveSizer(ViewportSizer s) => Sizers.Remove(s);

    internal void Advance(float dt)
    {
        foreach (var a in Animators) a.Advance(dt);
        foreach (var f in Flashes) f.Advance(dt);
        foreach (var p in ParticleSystems) p.Advance(dt);
        foreach (var s in Sizers) s.Apply(Aspect);
    }

    static void SwapRemove<T>(List<T> list, T item) where T : class
    {
        int i = list.IndexOf(item);
        if (i < 0) return;
        int last = list.Count - 1;
        list[i] = list[last];
        list.RemoveAt(last);
    }
}
