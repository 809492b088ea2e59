using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The run's enemies: the spawner and its templates, the bats, the mummy and a few drifting birds.</summary>
internal static class EnemySetup
{
    // Wasps loop from just beyond the right edge to just beyond the left one.
    public const float WaspStartX = 14f;
    public const float WaspEndX = -14f;
    public const float RedWaspFollowX = -6f;
    public const float ShotSpeed = 9f;
    public const float BatStartX = 15f;
    public const float BatEndX = -15f;
    public const float BatMinY = -2.5f;
    public const float BatMaxY = 3.6f;
    public const float BirdSpeed = -5f;
    public const float MummySpeed = 1.8f;

    /// <summary>Shots hurt like a bat's bite (the hero's contact table has no row of their own).</summary>
    public const string ShotTag = "bat";

    public static void Build(RunScene run)
    {
        var w = run.World;
        var heroObject = run.Hero!;
        var hit = Effects.Pop(w, "hit_spark", "hit_spark", new(0.8f, 0.8f), 0.3f, 1.5f);
        var muzzle = Effects.Pop(w, "muzzle_flash", "muzzle_flash", new(0.8f, 0.8f), 0.4f, 1f);
        var shot = ShotTemplate(w, hit);

        var spawner = w.CreateObject("MonsterManager").AddComponent<MonsterManager>();
        spawner.wasp = WaspTemplate(w, run.Coin);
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
            Kit.Animate(bird, new AnimatorController("flap").State(Kit.Clip("flap", Kit.Frames(w, "deco_bird", 2), 5f + i)));
            var m = bird.AddComponent<enemy_moves>();
            m.xstart = 13f + i * 9f;
            m.xend = -13f;
            m.ymin = 3.2f;
            m.ymax = 5.8f;
        }
    }

    static GameObject Flyer(World w, string name, string tag, string sprite, Vector2 size, Vector2 collider, int order)
    {
        var go = Kit.Obj(w, name, Vector3.Zero, tag: tag);
        Kit.AddSprite(go, sprite, size, order);
        go.AddComponent<SpriteFlash>();
        go.AddComponent<BoxCollider2D>().size = collider;
        var rb = go.AddComponent<Rigidbody2D>();
        rb.gravityScale = 0f;
        return go;
    }

    static Template WaspTemplate(World scene, Template? coin)
    {
        // Built once per scene: every copy shares the same states.
        var anim = new AnimatorController("fly")
            .State(Kit.Clip("fly", Kit.Frames(scene, "wasp_fly", 2), 16f))
            .State(Kit.Clip("death", [Kit.Spr(scene, "wasp_dead")], 1f, motion: new ClipMotion(spinDegreesPerSecond: 420f)))
            .Trigger("death", "death", restart: false);
        return new("wasp", w =>
        {
            var go = Flyer(w, "wasp", "wasp", "wasp_fly_0", new(1.125f, 0.875f), new(0.9f, 0.65f), 18);
            Kit.Animate(go, anim);
            var c = go.AddComponent<wasp>();
            c.xstart = WaspStartX;
            c.xend = WaspEndX;
            c.ymin = MonsterManager.WaspMinY;
            c.ymax = MonsterManager.WaspMaxY;
            c.coins = coin;
            return go;
        });
    }

    static Template RedWaspTemplate(World scene, Template? coin, Template shot, Template muzzle, Template? crates)
    {
        // Built once per scene: every copy shares the same states.
        var anim = new AnimatorController("fly")
            .State(Kit.Clip("fly", Kit.Frames(scene, "red_wasp_fly", 2), 14f))
            .State(Kit.Clip("death", [Kit.Spr(scene, "red_wasp_dead")], 1f, motion: new ClipMotion(spinDegreesPerSecond: 360f)))
            .Trigger("death", "death", restart: false);
        return new("red_wsap", w =>
        {
            var go = Flyer(w, "red_wsap", "red_wasp", "red_wasp_fly_0", new(1.5f, 1.125f), new(1.2f, 0.8f), 18);
            Kit.Animate(go, anim);
            var c = go.AddComponent<red_wsap>();
            c.xstart = MonsterManager.SpawnX;
            c.xend = RedWaspFollowX;
            c.ymin = MonsterManager.WaspMinY;
            c.ymax = MonsterManager.WaspMaxY;
            c.coins = coin;
            c.wsapfire = shot;
            c.effect = muzzle;
            c.crates = crates;
            return go;
        });
    }

    static Template ShotTemplate(World scene, Template hit)
    {
        // Built once per scene: every copy shares the same states.
        var anim = new AnimatorController("glow").State(Kit.Clip("glow", [Kit.Spr(scene, "red_wasp_shot")], 1f, motion: new ClipMotion(pulseAmount: 0.12f, pulseHz: 6f)));
        return new("wsap_fire", w =>
        {
            var go = Kit.Obj(w, "wsap_fire", Vector3.Zero, tag: ShotTag);
            Kit.AddSprite(go, "red_wasp_shot", new(0.625f, 0.375f), 27);
            Kit.Animate(go, anim);
            go.AddComponent<BoxCollider2D>().size = new(0.5f, 0.3f);
            var f = go.AddComponent<wsap_fire>();
            f.speed = ShotSpeed;
            f.effect = hit;
            return go;
        });
    }

    static Template BatTemplate(World scene)
    {
        // Built once per scene: every copy shares the same states.
        var anim = new AnimatorController("fly")
            .State(Kit.Clip("fly", Kit.Frames(scene, "bat_fly", 3), 12f))
            .State(Kit.Clip("death", [Kit.Spr(scene, "bat_dead")], 1f, motion: new ClipMotion(spinDegreesPerSecond: -300f)))
            .Trigger("death", "death", restart: false);
        return new("bat", w =>
        {
            var go = Flyer(w, "bat", "bat", "bat_fly_0", new(1.375f, 0.875f), new(1.1f, 0.6f), 17);
            Kit.Animate(go, anim);
            var b = go.AddComponent<bat>();
            b.xstart = BatStartX;
            b.xend = BatEndX;
            b.ymin = BatMinY;
            b.ymax = BatMaxY;
            return go;
        });
    }

    static Template BirdTemplate(World scene, Template? coin)
    {
        // Built once per scene: every copy shares the same states.
        var anim = new AnimatorController("fly")
            .State(Kit.Clip("fly", Kit.Frames(scene, "bird_fly", 2), 10f))
            .State(Kit.Clip("dead", [Kit.Spr(scene, "bird_dead")], 1f, motion: new ClipMotion(spinDegreesPerSecond: 500f)))
            .Trigger("dead", "dead", restart: false);
        return new("smallBirds", w =>
        {
            var go = Flyer(w, "smallBirds", "bird", "bird_fly_0", new(0.875f, 0.625f), new(0.7f, 0.5f), 17);
            Kit.Animate(go, anim);
            var feathers = Kit.Obj(w, "Feathers", Vector3.Zero, go.transform);
            var p = feathers.AddComponent<ParticleSystem>();
            p.sprite = Kit.Spr(w, "feather");
            p.startColor = Color.White;
            p.endColor = Color.White.WithAlpha(0f);
            p.rate = 60f;
            p.burst = 8;
            p.startSpeed = 3f;
            p.startSize = 0.3f;
            p.endSize = 0.25f;
            p.lifetime = 0.9f;
            p.gravity = new Vector2(0f, -3f);
            p.maxParticles = 24;
            p.sortingOrder = 28;
            var s = go.AddComponent<smallBirds>();
            s.speed = BirdSpeed;
            s.coins = coin;
            s.fethers = p;
            return go;
        });
    }

    static Template BombTemplate(World scene, GameObject heroObject)
    {
        // Built once per scene: every copy shares the same states.
        var anim = new AnimatorController("fuse")
            .State(Kit.Clip("fuse", Kit.Frames(scene, "bomb", 2), 8f, motion: new ClipMotion(pulseAmount: 0.04f, pulseHz: 3f), blinking: true))
            .State(Kit.Clip("boom", Kit.Frames(scene, "explosion", 4), 8f, loop: false, motion: new ClipMotion(scale: 2f)))
            .Trigger("death", "boom", restart: false);
        return new("bomb", w =>
        {
            var go = Kit.Obj(w, "bomb", Vector3.Zero, tag: "bomb");
            Kit.AddSprite(go, "bomb_0", new(1f, 1.125f), 19);
            Kit.Animate(go, anim);
            go.AddComponent<CircleCollider2D>().radius = 0.45f;
            var rb = go.AddComponent<Rigidbody2D>();
            rb.gravityScale = 0f;
            go.AddComponent<dangons>();
            go.AddComponent<bomb>().Hero = heroObject;
            return go;
        });
    }

    static Template MummyTemplate(World scene, GameObject heroObject)
    {
        var walkAnim = new AnimatorController("walk")
                .State(Kit.Clip("walk", Kit.Frames(scene, "mummy_walk", 4), 6f))
                .State(Kit.Clip("attack", Kit.Frames(scene, "mummy_attack", 2), 5f, loop: false, next: "walk"))
                .State(Kit.Clip("hit", [Kit.Spr(scene, "mummy_hit")], 1f, loop: false, next: "walk", motion: new ClipMotion(shakeAmount: 0.1f), duration: 0.25f))
                .State(Kit.Clip("dead", [Kit.Spr(scene, "mummy_dead")], 1f, motion: new ClipMotion(fadeOutSeconds: 2f)))
                .Trigger("attack", "attack", restart: false)
                .Trigger("hit", "hit")
                .Trigger("dead", "dead", restart: false);
        var dust = Effects.Burst("dust_cloud", "dust_puff", Color.FromHex("#E8D9B8").WithAlpha(0.9f), 14, 2.5f, 0.9f, 1.2f);
        return new Template("mummy", w =>
        {
            var go = Kit.Obj(w, "mummy", Vector3.Zero, tag: "mummy");
            Kit.AddSprite(go, "mummy_walk_0", new(1.375f, 1.875f), 16);
            go.AddComponent<SpriteFlash>();
            Kit.Animate(go, walkAnim);
            go.AddComponent<BoxCollider2D>().size = new(1.1f, 1.7f);

            var sword = Kit.WorldSprite(w, "MummySword", "mummy_sword", new Vector3(-1f, 0f, 0f), new(1.375f, 0.5f), 17, go.transform);
            sword.tag = "mummy_sward";
            sword.AddComponent<BoxCollider2D>().size = new(1.3f, 0.5f);

            // The health bar over its head, shown only while it attacks.
            var canvasObject = Kit.Obj(w, "MummyHealth", new Vector3(0f, 1.25f, 0f), go.transform);
            var canvas = canvasObject.AddComponent<Canvas>();
            canvas.worldSpace = true;
            canvas.worldSize = new(1.5f, 0.22f);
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
            m.Canv = canvasObject;
            m.Sword = sword;
            go.AddComponent<MummySwing>().owner = m;
            return go;
        });
    }
}
