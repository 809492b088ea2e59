/*
 * Assembles the enemies of a run as templates and hands them to the objects that bring them into
 * play. Build makes the effects first, then the shot that carries the spark, then the red wasp
 * that carries shot and muzzle flash, because a later template is given the earlier ones.
 * MonsterManager receives wasps, red wasps, birds and bombs; BatKeeper gets the bats and
 * MummyCaller the mummy. Flying enemies share Flyer for their body and FlyAndSpin for their
 * animation, and whoever fires a death trigger must use the name chosen there.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The run's enemies: the spawner and its templates, the bats, the mummy and a few drifting birds.</summary>
internal static class EnemySetup
{
    // Wasps loop from just beyond the right edge to just beyond the left one.
    public const float WaspStartX = 14f;
    public const float WaspEndX = -14f;
    /// <summary>
    /// Used as the red wasp's xend, 8 units short of the -14 where a wasp's range ends, so the two
    /// kinds cover different stretches.
    /// </summary>
    public const float RedWaspFollowX = -6f;
    public const float ShotSpeed = 9f;
    public const float BatStartX = 15f;
    public const float BatEndX = -15f;
    public const float BatMinY = -2.5f;
    public const float BatMaxY = 3.6f;
    /// <summary>
    /// Carries its direction in its sign, unlike MummySpeed, which stays positive and is paired
    /// with dir = -1 in MummyTemplate.
    /// </summary>
    public const float BirdSpeed = -5f;
    public const float MummySpeed = 1.8f;

    /// <summary>What every wasp is called: the dump counts them by it, and the tests look for them by it.</summary>
    public const string WaspName = "wasp";

    /// <summary>Shots hurt like a bat's bite (the hero's contact table has no row of their own).</summary>
    public const string ShotTag = Tags.Bat;

    public static void Build(RunScene run)
    {
        var w = run.World;
        // The hero has to be in run.Hero by now: the reference is copied into the spawner and
        // captured by the bomb and mummy templates, so a hero set later would not reach them.
        var heroObject = run.Hero!;
        // Pop uses its life value for the fade, the clip length and the removal, so changing the
        // 0.3 here keeps the three in step.
        var hit = Effects.Pop(w, "hit_spark", "hit_spark", new(0.8f, 0.8f), 0.3f, 1.5f);
        var muzzle = Effects.Pop(w, "muzzle_flash", "muzzle_flash", new(0.8f, 0.8f), 0.4f, 1f);
        var shot = ShotTemplate(w, hit);

        var spawner = w.CreateObject("MonsterManager").AddComponent<MonsterManager>();
        spawner.wasp = WaspTemplate(w, run.Coin);
        // run.Coin and run.Crate are read at this moment too; templates assigned to the run
        // afterwards would not be dropped by these enemies.
        spawner.red_wasp = RedWaspTemplate(w, run.Coin, shot, muzzle, run.Crate);
        spawner.bird = BirdTemplate(w, run.Coin);
        spawner.bombat = BombTemplate(w, heroObject);
        spawner.hero = heroObject;

        var keeper = w.CreateObject("BatKeeper").AddComponent<BatKeeper>();
        keeper.batTemplate = BatTemplate(w);

        var caller = w.CreateObject("MummyCaller").AddComponent<MummyCaller>();
        caller.mummyTemplate = MummyTemplate(w, heroObject);

        // Distant birds that drift with the sky and come round again.
        for (int i = 0; i < 2; i++)
        {
            var bird = Kit.WorldSprite(w, "DriftBird", "deco_bird_1", new Vector3(0f, 4f, 30f), new Vector2(0.55f, 0.33f), -60);
            // The second bird flaps at 6 frames a second against 5, so the pair does not beat in
            // unison.
            Kit.Animate(bird, new AnimatorController("flap").State(Kit.Clip("flap", Kit.Frames(w, "deco_bird", 2), 5f + i)));
            var m = bird.AddComponent<enemy_moves>();
            // Starts are 13 and 22 with a shared end at -13, giving ranges of 26 and 35 units, so
            // the birds are spread out rather than flying as a pair.
            m.xstart = 13f + i * 9f;
            m.xend = -13f;
            m.ymin = 3.2f;
            m.ymax = 5.8f;
        }
    }

    /// <summary>What every flying enemy has besides its picture: a flash, a box and a body that gravity leaves alone.</summary>
    static void Flyer(GameObject go, Vector2 collider)
    {
        go.AddComponent<SpriteFlash>();
        // Callers pass a box 80% as wide as the picture, such as 0.9 of 1.125 for a wasp, so the
        // outer edge of the drawing does not count as contact.
        go.AddComponent<BoxCollider2D>().size = collider;
        go.AddComponent<Rigidbody2D>().gravityScale = 0f;
    }

    /// <summary>A flyer's animation: its wing frames, and once <paramref name="death"/> fires its dead picture spinning as it falls.</summary>
    static AnimatorController FlyAndSpin(World scene, string kind, int frames, float fps, string death, float spin) =>
        new AnimatorController("fly")
            .State(Kit.Clip("fly", Kit.Frames(scene, kind + "_fly", frames), fps))
            .State(Kit.Clip(death, [Kit.Spr(scene, kind + "_dead")], 1f, motion: new ClipMotion(spinDegreesPerSecond: spin)))
            .Trigger(death, death, restart: false);

    static Template WaspTemplate(World scene, Template? coin)
    {
        // The controller is built once, outside the callback, while the callback adds components
        // to the object being made. FlyAndSpin uses the one string "death" both as trigger and as
        // state name.
        var anim = FlyAndSpin(scene, "wasp", 2, 16f, "death", 420f);
        return Kit.Actor(WaspName, Tags.Wasp, "wasp_fly_0", new(1.125f, 0.875f), 18, anim, (go, _) =>
        {
            Flyer(go, new(0.9f, 0.65f));
            var c = go.AddComponent<wasp>();
            c.xstart = WaspStartX;
            c.xend = WaspEndX;
            // Heights come from MonsterManager rather than from constants here, so wasps and red
            // wasps keep to one band.
            c.ymin = MonsterManager.WaspMinY;
            c.ymax = MonsterManager.WaspMaxY;
            c.coins = coin;
        });
    }

    static Template RedWaspTemplate(World scene, Template? coin, Template shot, Template muzzle, Template? crates)
    {
        var anim = FlyAndSpin(scene, "red_wasp", 2, 14f, "death", 360f);
        return Kit.Actor("red_wsap", Tags.RedWasp, "red_wasp_fly_0", new(1.5f, 1.125f), 18, anim, (go, _) =>
        {
            Flyer(go, new(1.2f, 0.8f));
            var c = go.AddComponent<red_wsap>();
            c.xstart = MonsterManager.SpawnX;
            c.xend = RedWaspFollowX;
            c.ymin = MonsterManager.WaspMinY;
            c.ymax = MonsterManager.WaspMaxY;
            c.coins = coin;
            // These are templates, not live objects: the shot already holds its own hit spark,
            // while the muzzle flash belongs to the wasp.
            c.wsapfire = shot;
            c.effect = muzzle;
            c.crates = crates;
        });
    }

    static Template ShotTemplate(World scene, Template hit)
    {
        // With a single picture, the glow comes from the motion alone: a pulse six times a second.
        // There is no trigger, so a shot has no death state to switch to.
        var anim = new AnimatorController("glow").State(Kit.Clip("glow", [Kit.Spr(scene, "red_wasp_shot")], 1f, motion: new ClipMotion(pulseAmount: 0.12f, pulseHz: 6f)));
        // Order 27 draws shots in front of the hero at 20 and behind the effect pops, which
        // default to 28.
        return Kit.Actor("wsap_fire", ShotTag, "red_wasp_shot", new(0.625f, 0.375f), 27, anim, (go, _) =>
        {
            go.AddComponent<BoxCollider2D>().size = new(0.5f, 0.3f);
            var f = go.AddComponent<wsap_fire>();
            f.speed = ShotSpeed;
            f.effect = hit;
        });
    }

    static Template BatTemplate(World scene)
    {
        // The negative spin turns a falling bat the opposite way from wasps and birds, one full
        // turn in 1.2 seconds.
        var anim = FlyAndSpin(scene, "bat", 3, 12f, "death", -300f);
        return Kit.Actor("bat", Tags.Bat, "bat_fly_0", new(1.375f, 0.875f), 17, anim, (go, _) =>
        {
            Flyer(go, new(1.1f, 0.6f));
            var b = go.AddComponent<bat>();
            b.xstart = BatStartX;
            b.xend = BatEndX;
            b.ymin = BatMinY;
            b.ymax = BatMaxY;
        });
    }

    static Template BirdTemplate(World scene, Template? coin)
    {
        // The trigger is "dead" here, not "death" as for wasps, bats and bombs; code that kills a
        // bird has to fire this word.
        var anim = FlyAndSpin(scene, "bird", 2, 10f, "dead", 500f);
        return Kit.Actor("smallBirds", Tags.Bird, "bird_fly_0", new(0.875f, 0.625f), 17, anim, (go, _) =>
        {
            Flyer(go, new(0.7f, 0.5f));
            // Parented to the bird so the feathers follow it, and made in the new object's own
            // world rather than in the captured scene.
            var feathers = Kit.Obj(go.world, "Feathers", Vector3.Zero, go.transform);
            // Nothing is emitted until the system is played, since playOnAwake is left false. At
            // 60 a second the cap of 24 fills within 0.4 seconds, before the first feather's 0.9
            // seconds are over, so the cap limits the cloud.
            var p = Effects.Particles(feathers, "feather", Color.White, Color.White.WithAlpha(0f), size: 0.3f, endSize: 0.25f, speed: 3f, life: 0.9f,
                rate: 60f, max: 24, order: 28, gravity: new Vector2(0f, -3f), burst: 8);
            var s = go.AddComponent<smallBirds>();
            s.speed = BirdSpeed;
            s.coins = coin;
            s.fethers = p;
        });
    }

    static Template BombTemplate(World scene, GameObject heroObject)
    {
        // The "death" trigger leads to a state called "boom": four frames at 8 a second, so the
        // blast lasts half a second, drawn at double scale and not looped.
        var anim = new AnimatorController("fuse")
            .State(Kit.Clip("fuse", Kit.Frames(scene, "bomb", 2), 8f, motion: new ClipMotion(pulseAmount: 0.04f, pulseHz: 3f), blinking: true))
            .State(Kit.Clip("boom", Kit.Frames(scene, "explosion", 4), 8f, loop: false, motion: new ClipMotion(scale: 2f)))
            .Trigger("death", "boom", restart: false);
        return Kit.Actor("bomb", Tags.Bomb, "bomb_0", new(1f, 1.125f), 19, anim, (go, _) =>
        {
            go.AddComponent<CircleCollider2D>().radius = 0.45f;
            go.AddComponent<Rigidbody2D>().gravityScale = 0f;
            go.AddComponent<dangons>();
            go.AddComponent<bomb>().Hero = heroObject;
        });
    }

    static Template MummyTemplate(World scene, GameObject heroObject)
    {
        // Attack (two frames at 5 a second, 0.4 seconds) and hit (0.25 seconds) fall back to
        // walking by themselves. Dead names no next state, so the mummy stays in it while it fades
        // over 2 seconds.
        var walkAnim = new AnimatorController("walk")
                .State(Kit.Clip("walk", Kit.Frames(scene, "mummy_walk", 4), 6f))
                .State(Kit.Clip("attack", Kit.Frames(scene, "mummy_attack", 2), 5f, loop: false, next: "walk"))
                .State(Kit.Clip("hit", [Kit.Spr(scene, "mummy_hit")], 1f, loop: false, next: "walk", motion: new ClipMotion(shakeAmount: 0.1f), duration: 0.25f))
                .State(Kit.Clip("dead", [Kit.Spr(scene, "mummy_dead")], 1f, motion: new ClipMotion(fadeOutSeconds: 2f)))
                .Trigger("attack", "attack", restart: false)
                .Trigger("hit", "hit")
                .Trigger("dead", "dead", restart: false);
        var dust = Effects.Burst("dust_cloud", "dust_puff", Color.FromHex("#E8D9B8").WithAlpha(0.9f), 14, 2.5f, 0.9f, 1.2f);
        return Kit.Actor("mummy", Tags.Mummy, "mummy_walk_0", new(1.375f, 1.875f), 16, walkAnim, (go, _) =>
        {
            var w = go.world;
            go.AddComponent<SpriteFlash>();
            go.AddComponent<BoxCollider2D>().size = new(1.1f, 1.7f);

            // A child object with its own collider and tag, so a touch of the blade can be told
            // from a touch of the body, and it moves with the mummy.
            var sword = Kit.WorldSprite(w, "MummySword", "mummy_sword", new Vector3(-1f, 0f, 0f), new(1.375f, 0.5f), 17, go.transform);
            sword.tag = Tags.MummySword;
            sword.AddComponent<BoxCollider2D>().size = new(1.3f, 0.5f);

            // The health bar over its head, shown only while it attacks.
            var canvasObject = Kit.Obj(w, "MummyHealth", new Vector3(0f, 1.25f, 0f), go.transform);
            var canvas = canvasObject.AddComponent<Canvas>();
            canvas.worldSpace = true;
            canvas.worldSize = new(1.5f, 0.22f);
            // Both sizes keep 200 reference units to one world unit (300 / 1.5 and 44 / 0.22);
            // change them together or the bar's pictures are stretched.
            canvas.referenceSize = new(300f, 44f);
            Kit.Image(Kit.Fill(w, "MummyHealthBack", canvasObject), "bar_back");
            var fill = Kit.Image(Kit.Fill(w, "MummyHealthFill", canvasObject), "bar_fill", Kit.HealthRed);
            fill.fillMethod = FillMethod.Horizontal;
            Kit.Image(Kit.Fill(w, "MummyHealthFrame", canvasObject), "bar_frame");

            var m = go.AddComponent<mummy>();
            m.speed = MummySpeed;
            m.dir = -1;
            m.stopper = 1;
            m.hit = false;
            m.Hero = heroObject;
            m.Health = fill;
            m.Dust = dust;
            // The whole canvas object is handed over, not just the fill, so back, fill and frame
            // can be shown or hidden as one.
            m.Canv = canvasObject;
            m.Sword = sword;
            // Added last because it needs the finished mummy component as its owner.
            go.AddComponent<MummySwing>().owner = m;
        });
    }
}
