using System.Numerics;

namespace Skyknight.Platform;

/// <summary>Flashes the graphic of its object once with a colour that fades out.</summary>
public sealed class SpriteFlash : Component
{
    float _left;

    public Color flashColor { get; set; } = Color.White;
    public float duration { get; set; } = 0.25f;
    public int flashCount { get; private set; }

    /// <summary>
    /// How much of the flash colour covers the picture now: 1 as it starts, 0 once it has faded; a
    /// steady faint tint instead while flashing is reduced.
    /// </summary>
    public float amount
    {
        get
        {
            if (_left <= 0f) return 0f;
            if (world.Graphics.reduceFlashing) return GraphicsSystem.SteadyFlashTint;
            return duration > 0f ? Math.Clamp(_left / duration, 0f, 1f) : 0f;
        }
    }

    public void Flash()
    {
        flashCount++;
        // Held long enough that flashes one after another never blink faster than the limit.
        bool steady = world.Graphics.reduceFlashing;
        _left = steady ? MathF.Max(duration, 1f / GraphicsSystem.MaxBlinkHz) : duration;
        Apply();
    }

    internal override void OnWorldEnter() => world.Graphics.Add(this);
    internal override void OnWorldExit() => world.Graphics.Remove(this);

    internal void Advance(float dt)
    {
        if (_left <= 0f) return;
        _left -= dt;
        Apply();
    }

    void Apply()
    {
        var g = gameObject.GetComponent<Graphic>();
        if (g == null) return;
        g.flashColor = flashColor;
        g.flashAmount = amount;
    }
}

public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Life;
    public float Size;
    public float Angle;
    public float Spin;
}

/// <summary>Emits small sprites with fading alpha, simulated in world space in scaled time.</summary>
public sealed class ParticleSystem : Component
{
    Particle[] _particles = new Particle[32];
    float _emitCarry;

    public Sprite? sprite { get; set; }
    public Color startColor { get; set; } = Color.White;
    public Color endColor { get; set; } = Color.White.WithAlpha(0f);
    /// <summary>Units per second at emission.</summary>
    public float startSpeed { get; set; } = 2f;
    public float startSize { get; set; } = 0.3f;
    public float endSize { get; set; } = 0.1f;
    public float lifetime { get; set; } = 0.6f;
    /// <summary>Particles per second while playing.</summary>
    public float rate { get; set; } = 20f;
    /// <summary>Particles emitted at once when playing starts.</summary>
    public int burst { get; set; }
    /// <summary>Direction of emission in degrees (0 = +x) and the spread around it.</summary>
    public float direction { get; set; } = 90f;
    public float spread { get; set; } = 360f;
    public Vector2 gravity { get; set; }
    public Vector2 offset { get; set; }
    /// <summary>Half-size of the box, around the emitter, in which particles are born.</summary>
    public Vector2 emitArea { get; set; }
    public int maxParticles { get; set; } = 32;
    public int sortingOrder { get; set; } = 5;
    /// <summary>Keeps emitting until stopped; otherwise stops itself after the burst.</summary>
    public bool looping { get; set; } = true;
    public bool playOnAwake { get; set; }

    public bool isPlaying { get; private set; }
    public int particleCount { get; private set; }
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, particleCount);

    public void Play()
    {
        if (_particles.Length < maxParticles) Array.Resize(ref _particles, maxParticles);
        if (!isPlaying)
        {
            isPlaying = true;
            for (int i = 0; i < burst; i++) Emit();
        }
        if (!looping) isPlaying = false;
    }

    public void Stop() => isPlaying = false;

    /// <summary>Takes away the particles in flight at once.</summary>
    public void Clear() => particleCount = 0;

    internal override void OnWorldEnter()
    {
        world.Graphics.Add(this);
        if (playOnAwake) Play();
    }

    internal override void OnWorldExit() => world.Graphics.Remove(this);

    internal void Advance(float dt)
    {
        if (dt <= 0f) return;
        for (int i = 0; i < particleCount; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _particles[i] = _particles[--particleCount];
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
        }
        if (!isPlaying || !gameObject.activeInHierarchy) return;
        _emitCarry += rate * dt;
        while (_emitCarry >= 1f)
        {
            _emitCarry -= 1f;
            Emit();
        }
    }

    void Emit()
    {
        if (particleCount >= Math.Min(maxParticles, _particles.Length)) return;
        var rnd = world.Graphics.EffectsRandom;
        float angle = (direction + rnd.Range(-spread * 0.5f, spread * 0.5f)) * (MathF.PI / 180f);
        float speed = startSpeed * rnd.Range(0.6f, 1f);
        var pos = transform.position;
        _particles[particleCount++] = new Particle
        {
            Position = new Vector2(
                pos.X + offset.X + (emitArea.X > 0f ? rnd.Range(-emitArea.X, emitArea.X) : 0f),
                pos.Y + offset.Y + (emitArea.Y > 0f ? rnd.Range(-emitArea.Y, emitArea.Y) : 0f)),
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
            Life = lifetime * rnd.Range(0.7f, 1f),
            Size = startSize,
            Spin = rnd.Range(-180f, 180f),
        };
    }
}
