/*
 * Builds the hero with its body, animations, dust and heal marks, then the on-screen buttons that
 * steer it and some background birds. Build reads run.PortraitAnim and run.UI, so both must be set
 * beforehand, and it stores the hero in run.Hero, where EnemySetup.Build picks it up; enemies
 * therefore come after the hero. BuildControls receives the object and its sprite directly and
 * wires them into the buttons.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The hero, its on-screen steering controls and the camera mover of the run scene.</summary>
internal static class HeroSetup
{
    public static readonly Vector3 Start = new(-3f, 0f, 0f);
    public static readonly Vector2 Size = new(1.875f, 1.5f);
    /// <summary>
    /// About two thirds of the picture in both directions, so enemies must overlap the drawing
    /// noticeably before they touch.
    /// </summary>
    public static readonly Vector2 ColliderSize = new(1.3f, 1.0f);
    /// <summary>Units per second of scaled time, for keys, pad and stick alike.</summary>
    public const float Speed = 7f;
    /// <summary>How fast the body falls once health is gone.</summary>
    public const float FallGravity = 2f;
    public const float PushSpeed = 6f;
    public static readonly Color EatFlash = Color.FromHex("#FFF2A8");
    /// <summary>Where the plus of a heal appears, from the hero's centre: above the helmet, a little ahead.</summary>
    public static readonly Vector3 HealMarkOffset = new(0.35f, 0.75f, 0f);

    /// <summary>
    /// Left and right centres are 180 apart with buttons 150 wide, leaving a gap of 30; a larger
    /// ControlSize eats into it.
    /// </summary>
    static readonly Vector2 LeftPos = new(560f, 120f);
    static readonly Vector2 RightPos = new(740f, 120f);
    static readonly Vector2 BoostPos = new(-200f, 440f);
    const float ControlSize = 150f;

    public static GameObject Build(RunScene run)
    {
        var w = run.World;
        var go = Kit.Obj(w, ObjectNames.Hero, Start, tag: Tags.HeroBody);
        var sprite = Kit.AddSprite(go, "hero_fly_0", Size, 20);
        // Hurt, attack and apple return to flying by themselves, attack after three frames at 14 a
        // second, about 0.2 seconds. Dead has no next state, so the hero keeps spinning, one turn
        // in 1.5 seconds.
        var anim = Kit.Animate(go, new AnimatorController("fly")
            .State(Kit.Clip("fly", Kit.Frames(w, "hero_fly", 4), 10f))
            .State(Kit.Clip("hurt", [Kit.Spr(w, "hero_hurt")], 1f, loop: false, next: "fly", motion: new ClipMotion(shakeAmount: 0.12f), duration: 0.35f))
            .State(Kit.Clip("dead", [Kit.Spr(w, "hero_dead")], 1f, motion: new ClipMotion(spinDegreesPerSecond: 240f)))
            .State(Kit.Clip("attack", Kit.Frames(w, "hero_attack", 3), 14f, loop: false, next: "fly"))
            .State(Kit.Clip("apple", Kit.Frames(w, "hero_apple", 2), 10f, loop: false, next: "fly"))
            .Trigger("hurt", "hurt")
            .Trigger("dead", "dead", restart: false)
            .Trigger("attack", "attack")
            .Trigger("apple", "apple"));
        var flash = go.AddComponent<SpriteFlash>();
        flash.flashColor = EatFlash;
        flash.duration = 0.3f;
        var box = go.AddComponent<BoxCollider2D>();
        box.size = ColliderSize;
        var rig = go.AddComponent<Rigidbody2D>();
        // A kinematic body is not pulled by gravity, so the scale set below has no effect until
        // the body type changes.
        rig.bodyType = RigidbodyType2D.Kinematic;
        rig.gravityScale = FallGravity;

        var dustObject = Kit.Obj(w, "Dust", new Vector3(0f, -0.7f, 0f), go.transform);
        // At 16 a second and 0.6 seconds of life about ten puffs are alive at once, well under the
        // cap of 24. They draw at 19, just behind the hero, and wait to be played.
        var dust = Effects.Particles(dustObject, "dust_puff", Color.FromHex("#E8D9B8").WithAlpha(0.85f), Color.FromHex("#E8D9B8").WithAlpha(0f),
            size: 0.45f, endSize: 0.95f, speed: 2.6f, life: 0.6f, rate: 16f, max: 24, order: 19, direction: 130f, spread: 60f);

        var marks = go.AddComponent<HealMarks>();
        // Rising 1.6 units a second for 0.8 seconds carries the plus about 1.3 units up before it
        // is removed.
        marks.marks = Effects.Pop(w, "HealPlus", "heal_plus", new Vector2(0.7f, 0.7f), 0.8f, 0.4f, order: 30, rise: 1.6f);
        marks.offset = HealMarkOffset;

        var h = go.AddComponent<hero>();
        h.rig = rig;
        h.heroanim = anim;
        h.iconAnim = run.PortraitAnim;
        h.dust = dust;
        h.player = go;
        h.speed = Speed;
        run.Hero = go;

        BuildControls(run, go, sprite);
        return go;
    }

    static void BuildControls(RunScene run, GameObject heroObject, SpriteRenderer heroSprite)
    {
        var w = run.World;
        var size = new Vector2(ControlSize, ControlSize);
        var left = Kit.Button(w, ObjectNames.LeftButton, run.UI, Kit.BottomLeft, LeftPos, size, "button_round", "icon_left");
        var l = left.AddComponent<LeftBtn>();
        l.Hero = heroObject;
        // Both steering buttons get the same positive speed; the direction is left to LeftBtn and
        // RightBtn.
        l.speed = PushSpeed;
        l.sp = heroSprite;

        var right = Kit.Button(w, ObjectNames.RightButton, run.UI, Kit.BottomLeft, RightPos, size, "button_round", "icon_right");
        var r = right.AddComponent<RightBtn>();
        r.Hero = heroObject;
        r.speed = PushSpeed;
        r.sp = heroSprite;

        var boost = Kit.Button(w, ObjectNames.BoostButton, run.UI, Kit.BottomRight, BoostPos, size, "button_round", "icon_boost");
        boost.AddComponent<boster>().Hero = heroObject;

        // A few distant birds that climb away once they are in the upper half of the sky.
        for (int i = 0; i < 3; i++)
        {
            // The three start at x 3, 3.9 and 4.8, the middle one 0.4 higher, and differ in flap
            // rate and speed, so they do not move as a block.
            var bird = Kit.WorldSprite(w, "RisingBird", "deco_bird_0", new Vector3(3f + i * 0.9f, 0.4f + (i % 2) * 0.4f, 30f), new Vector2(0.62f, 0.38f), -60);
            Kit.Animate(bird, new AnimatorController("flap").State(Kit.Clip("flap", Kit.Frames(w, "deco_bird", 2), 7f + i)));
            bird.AddComponent<camFolow>().speed = 0.35f + i * 0.1f;
        }
    }
}
