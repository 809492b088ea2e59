using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Short-lived effect templates: a sprite that pops and fades, or a burst of particles, then goes.</summary>
internal static class Effects
{
    /// <summary>
    /// A picture that grows a little and fades out, removed after <paramref name="life"/> seconds;
    /// with <paramref name="rise"/> it drifts upwards at that many units a second as it goes.
    /// </summary>
    public static Template Pop(World scene, string name, string sprite, Vector2 size, float life, float grow = 0.8f, int order = 28, string[]? frames = null, float fps = 12f, float rise = 0f)
    {
        Sprite[] pics = frames == null ? [Kit.Spr(scene, sprite)] : Array.ConvertAll(frames, f => Kit.Spr(scene, f));
        var pop = new AnimatorController("pop").State(Kit.Clip("pop", pics, fps, loop: false, motion: new ClipMotion(fadeOutSeconds: life, growPerSecond: grow), duration: life));
        return new Template(name, w =>
        {
            var go = Kit.Obj(w, name, Vector3.Zero);
            Kit.AddSprite(go, frames != null ? frames[0] : sprite, size, order);
            Kit.Animate(go, pop);
            go.AddComponent<SelfDestroy>().timer = life;
            if (rise != 0f) go.AddComponent<Rise>().speed = rise;
            return go;
        });
    }

    /// <summary>A one-off burst of particles, removed once they have faded.</summary>
    public static Template Burst(string name, string sprite, Color color, int count, float speed, float size, float life, Vector2 gravity = default)
    {
        return new Template(name, w =>
        {
            var go = Kit.Obj(w, name, Vector3.Zero);
            Particles(go, sprite, color, color.WithAlpha(0f), size, size * 0.6f, speed, life, rate: 0f, max: count, order: 29,
                gravity: gravity, burst: count, looping: false, playOnAwake: true);
            go.AddComponent<SelfDestroy>().timer = life + 0.1f;
            return go;
        });
    }

    /// <summary>
    /// A particle emitter on <paramref name="go"/>: pictures that start at <paramref name="size"/> in
    /// <paramref name="color"/> and end at <paramref name="endSize"/> in <paramref name="fadeTo"/> after
    /// about <paramref name="life"/> seconds, <paramref name="rate"/> a second while it plays. Left out,
    /// the rest is the emitter's own: upwards, all round, no gravity, from one point.
    /// </summary>
    public static ParticleSystem Particles(GameObject go, string sprite, Color color, Color fadeTo, float size, float endSize, float speed, float life,
        float rate, int max, int order, float direction = 90f, float spread = 360f, Vector2 gravity = default, Vector2 area = default,
        int burst = 0, bool looping = true, bool playOnAwake = false)
    {
        var p = go.AddComponent<ParticleSystem>();
        p.sprite = Kit.Spr(go.world, sprite);
        p.startColor = color;
        p.endColor = fadeTo;
        p.startSize = size;
        p.endSize = endSize;
        p.startSpeed = speed;
        p.lifetime = life;
        p.rate = rate;
        p.maxParticles = max;
        p.sortingOrder = order;
        p.direction = direction;
        p.spread = spread;
        p.gravity = gravity;
        p.emitArea = area;
        p.burst = burst;
        p.looping = looping;
        p.playOnAwake = playOnAwake;
        return p;
    }
}
