/*
 * Builds a run's sword, apples, coins, food and crates, and wires them to the hero, the interface
 * and each other. Build is the entry, called once the run's hero, manager and UI exist. It makes
 * the coin, food and crate templates and stores them on the run, then sets up the sword and apple
 * controls, the counters and the food provider. Each Kit.Actor callback attaches colliders and
 * behaviours and passes them the constants above or templates made earlier, so the order of the
 * steps matters.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The run's weapons and pickups: sword, apples, coins, food and crates, with their controls and counters.</summary>
internal static class PickupSetup
{
    // Coins drift with the sky and, once collected, fly to the counter at the top right.
    public const float CoinSpeed = -3f;
    public const float CoinSteps = 0.35f;
    public static readonly Vector3 CoinTarget = new(8.6f, 6.3f, 0f);
    public static readonly Vector2 CoinSize = new(0.62f, 0.62f);

    public const float FoodSpeed = 3f;
    /// <summary>
    /// The provider stands at FoodEnterX and each food gets this as its xe, so the two ends of the
    /// path lie 27.5 units apart, on opposite sides of x = 0.
    /// </summary>
    public const float FoodLeaveX = -13.5f;
    public const float FoodEnterX = 14f;
    public static readonly Vector2 FoodSize = new(0.78f, 0.78f);

    public const float AppleSpeed = 13f;
    public static readonly Vector2 AppleOffset = new(1.1f, 0.1f);
    public static readonly Vector2 SwordSize = new(1.625f, 0.625f);
    /// <summary>
    /// Larger than SwordSize by 0.075 across and 0.275 in height; change the two together to keep
    /// the hit area matched to the picture.
    /// </summary>
    public static readonly Vector2 SwordCollider = new(1.7f, 0.9f);
    public const int SlashSpeed = 2;

    public static void Build(RunScene run)
    {
        var w = run.World;
        // The ! only silences the compiler: without a hero the next line fails, so the hero has to
        // be built first.
        var heroObject = run.Hero!;
        // This may be null, and it is handed on as it is to the attack and apple buttons.
        var heroAnim = heroObject.GetComponent<Animator>();

        // Where collected coins fly: just above the view, by the coin counter.
        Kit.Obj(w, "CoinTarget", CoinTarget, tag: Tags.Player);

        var sparkle = Effects.Pop(w, "coin_sparkle", "coin_sparkle", new(0.5f, 0.5f), 0.35f, 1.5f);
        var eat = Effects.Pop(w, "eat_sparkle", "eat_sparkle", new(0.9f, 0.9f), 0.45f, 1.2f);
        run.Coin = CoinTemplate(w, sparkle);
        run.Food = FoodTemplate(w, eat);
        // Needs run.Food from the line before: a crate holds the same food template that the
        // provider gets below.
        run.Crate = CrateTemplate(w, run.Food);

        BuildSword(run, heroObject, heroAnim);
        BuildApples(run, heroObject, heroAnim);
        BuildCoinCounter(run);

        var provider = Kit.Obj(w, "FoodProvider", new Vector3(FoodEnterX, 0f, 0f));
        provider.AddComponent<FoodProvider>().foodpref = run.Food;
    }

    static Template CoinTemplate(World scene, Template sparkle)
    {
        var anim = new AnimatorController("spin").State(Kit.Clip("spin", Kit.Frames(scene, "coin", 6), 12f));
        return Kit.Actor("coin", Tags.Coin, "coin_0", CoinSize, 25, anim, (go, _) =>
        {
            // A radius of 0.36 makes a circle 0.72 across against a picture of 0.62, so a coin is
            // touched about 0.05 before its edge.
            go.AddComponent<CircleCollider2D>().radius = 0.36f;
            var c = go.AddComponent<coin>();
            c.speed = CoinSpeed;
            c.steps = CoinSteps;
            go.AddComponent<CoinSparkle>().sparkle = sparkle;
        });
    }

    static Template FoodTemplate(World scene, Template eat)
    {
        // No frames: the picture is the food's own; the animation only bobs it.
        var anim = new AnimatorController("bob").State(Kit.Clip("bob", [], 1f, motion: new ClipMotion(bobAmount: 0.08f, bobHz: 1.2f)));
        // food.Pictures sets how many sprites are loaded, named with two digits, so index 3 asks
        // for food_03. Raising the count needs a picture for each new number.
        var pics = new Sprite[food.Pictures];
        for (int i = 0; i < pics.Length; i++) pics[i] = Kit.Spr(scene, "food_" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
        return Kit.Actor("food", Tags.Food, "food_00", FoodSize, 24, anim, (go, _) =>
        {
            go.AddComponent<CircleCollider2D>().radius = 0.4f;
            var f = go.AddComponent<food>();
            // Each food is handed this same array, so writing to an entry would change the picture
            // for the others too.
            f.Food = pics;
            f.speed = FoodSpeed;
            f.xe = FoodLeaveX;
            f.effect = eat;
        });
    }

    static Template CrateTemplate(World scene, Template foodTemplate)
    {
        var planks = Effects.Burst("planks", "plank", Color.White, 8, 5f, 0.45f, 0.8f, new Vector2(0f, -12f));
        // Idle until the "damaged" trigger moves it to "break", which plays once and fades. Code
        // that breaks a crate has to fire the trigger by exactly that name.
        var anim = new AnimatorController("idle")
            .State(Kit.Clip("idle", [Kit.Spr(scene, "crate")], 1f, motion: new ClipMotion(bobAmount: 0.06f, bobHz: 0.8f)))
            .State(Kit.Clip("break", Kit.Frames(scene, "crate_break", 3), 8f, loop: false, motion: new ClipMotion(scale: 1.2f, fadeOutSeconds: 0.5f)))
            .Trigger("damaged", "break");
        return Kit.Actor("crate", Tags.Crate, "crate", new Vector2(1.125f, 1.125f), 22, anim, (go, _) =>
        {
            go.AddComponent<BoxCollider2D>().size = new Vector2(1.05f, 1.05f);
            // Made in go.world, the world of the crate being built, and parented to it so that it
            // moves along. Its order of 21 puts it under the crate's 22, and its larger size lets
            // it show round the edges.
            var glow = Kit.WorldSprite(go.world, "CrateGlow", "coin_sparkle", new Vector3(0f, 0f, 0.1f), new Vector2(1.7f, 1.7f), 21, go.transform);
            glow.GetComponent<SpriteRenderer>()!.color = Color.White.WithAlpha(0.45f);
            var c = go.AddComponent<crate>();
            c.bg = glow;
            c.foodpref = foodTemplate;
            go.AddComponent<BreakBurst>().burst = planks;
        });
    }

    static void BuildSword(RunScene run, GameObject heroObject, Animator? heroAnim)
    {
        var w = run.World;
        var swish = new AnimatorController("swish").State(Kit.Clip("swish", [Kit.Spr(w, "sword_slash")], 1f, loop: false, motion: new ClipMotion(fadeOutSeconds: 0.3f, growPerSecond: 0.6f), duration: 0.5f));
        // Only a picture: it gets no tag and no collider, since the sword below carries both.
        var slash = Kit.Actor("attack_flash", null, "sword_slash", new Vector2(2f, 1.5f), 26, swish, (go, _) => go.AddComponent<attack_flash>().speed = SlashSpeed);

        // A child of the hero, so it follows him. The offsets come from attack, which keeps the
        // starting place in step with that class.
        var sword = Kit.WorldSprite(w, ObjectNames.Sword, "sword", new Vector3(attack.RightOffsetX, attack.OffsetY, attack.SwordZ), SwordSize, 21, heroObject.transform);
        sword.tag = Tags.Sword;
        sword.AddComponent<BoxCollider2D>().size = SwordCollider;
        sword.AddComponent<SwordSlash>().slash = slash;
        sword.AddComponent<StrikeContact>();
        // Out only during a strike: built hidden, so the run does not open with a slash nobody swung.
        sword.SetActive(false);

        var size = new Vector2(HudLayout.AttackSize, HudLayout.AttackSize);
        var button = Kit.Button(w, ObjectNames.AttackButton, run.UI, Kit.BottomRight, HudLayout.AttackPos, size, "button_round", "icon_sword", 0.6f);
        var shadow = Kit.ImageNode(w, "AttackShadow", button, Kit.Center, Vector2.Zero, size, "button_shadow");
        // The behaviour sits on the button, not on the sword, because the sword starts inactive;
        // it reaches the sword through the reference set below.
        var a = button.AddComponent<attack>();
        a.heroAnim = heroAnim;
        a.sword = sword;
        a.Hero = heroObject;
        a.shadow = shadow;
    }

    static void BuildApples(RunScene run, GameObject heroObject, Animator? heroAnim)
    {
        var w = run.World;
        var splash = Effects.Burst("apple_juice", "apple_splat_0", Color.White, 5, 3f, 0.35f, 0.5f, new Vector2(0f, -8f));
        // The flight spins at -540 degrees a second, one and a half turns. A "crash" fired again
        // during the splat does not start it over, because restart is false.
        var flight = new AnimatorController("fly")
            .State(Kit.Clip("fly", [Kit.Spr(w, "apple")], 1f, motion: new ClipMotion(spinDegreesPerSecond: -540f)))
            .State(Kit.Clip("crash", Kit.Frames(w, "apple_splat", 2), 6f, loop: false, motion: new ClipMotion(scale: 1.3f, fadeOutSeconds: 0.4f)))
            .Trigger("crash", "crash", restart: false);
        // The callback's second argument is the apple's own animator, which the weapon keeps; the
        // other templates here ignore it.
        var apple = Kit.Actor("apple_weapon", Tags.Apple, "apple", new Vector2(0.5f, 0.5f), 27, flight, (go, anim) =>
        {
            go.AddComponent<CircleCollider2D>().radius = 0.26f;
            var weapon = go.AddComponent<apple_weapon>();
            weapon.speed = AppleSpeed;
            weapon.anim = anim;
            go.AddComponent<BreakBurst>().burst = splash;
            go.AddComponent<StrikeContact>();
        });

        // Unlike the attack button, this one is not made here: the manager must already hold it,
        // or the steps below fail.
        var button = run.Manager.apple!;
        var size = new Vector2(HudLayout.AppleSize, HudLayout.AppleSize);
        var shadow = Kit.ImageNode(w, "AppleShadow", button, Kit.Center, Vector2.Zero, size, "button_shadow");
        var b = button.AddComponent<apple_btn>();
        b.heroAnim = heroAnim;
        b.apple = apple;
        b.shadow = shadow;
        b.hero = heroObject;
        b.x = AppleOffset.X;
        b.y = AppleOffset.Y;
        // The search includes inactive objects, so the count is found even while hidden, but it
        // must already exist.
        run.World.FindIncludingInactive(ObjectNames.AppleCount)!.AddComponent<apple_count>();
    }

    static void BuildCoinCounter(RunScene run)
    {
        var w = run.World;
        Kit.ImageNode(w, "CoinIcon", run.UI, Kit.TopRight, HudLayout.CoinPos, new Vector2(70f, 70f), "icon_coin");
        // Right-aligned, so a longer number grows leftwards, away from the icon. The box's centre
        // is 100 left of the icon's and half its width is 70, so it ends 30 short of the icon's
        // centre.
        Kit.SkyText(w, ObjectNames.CoinCount, run.UI, Kit.TopRight, HudLayout.CoinPos + new Vector2(-100f, 0f), new Vector2(140f, 70f), "0", 52f, TextAlign.Right)
            .AddComponent<coin_counter>();
        // The apples in hand, under the coins: the icon holds the count, so one rect shows and hides both.
        var tally = Kit.ImageNode(w, ObjectNames.AppleTally, run.UI, Kit.TopRight, HudLayout.AppleTallyPos, new Vector2(60f, 60f), "icon_apple");
        // Placed from the icon's left edge: a centre 80 out less half the width of 140 leaves a
        // gap of 10.
        Kit.SkyText(w, "AppleTallyCount", tally, Kit.Left, new Vector2(-80f, 0f), new Vector2(140f, 60f), "0", 44f, TextAlign.Right)
            .AddComponent<AppleTally>();
    }
}
