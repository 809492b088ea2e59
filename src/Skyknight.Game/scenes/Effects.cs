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
            var p = go.AddComponent<ParticleSystem>();
            p.sprite = Kit.Spr(w, sprite);
            p.startColor = color;
            p.endColor = color.WithAlpha(0f);
            p.burst = count;
            p.rate = 0f;
            p.looping = false;
            p.startSpeed = speed;
            p.startSize = size;
            p.endSize = size * 0.6f;
            p.lifetime = life;
            p.gravity = gravity;
            p.maxParticles = count;
            p.sortingOrder = 29;
            p.playOnAwake = true;
            go.AddComponent<SelfDestroy>().timer = life + 0.1f;
            return go;
        });
    }
}
