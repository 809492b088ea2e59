using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The run's hit effects and entry markers, every piece made here once and reused: a run makes and
/// drops none of them while it is played.
/// </summary>
internal static class HitEffectsSetup
{
    public const int Pops = 6;
    public const int Numbers = 8;
    public const int Markers = 6;
    public const int MaxSparks = 72;
    /// <summary>Objects the run scene holds for these, live or not: the pools, their keepers, the sparks and the apple ring.</summary>
    public const int PooledObjects = Pops + Numbers * 2 + Markers + 4;

    // Drawn over the enemies and the slash, under the interface.
    const int EffectOrder = 30;
    const int MarkerOrder = 31;

    public static readonly Vector2 PopSize = new(1.2f, 1.2f);
    public static readonly Vector2 AppleRingSize = new(92f, 92f);
    public static readonly Vector2 MarkerSize = new(0.42f, 1.08f);
    /// <summary>World size of a rising score, and the canvas units its text is laid out in.</summary>
    public static readonly Vector2 NumberSize = new(2.2f, 0.8f);
    public static readonly Vector2 NumberCanvas = new(220f, 80f);
    const float NumberFont = 62f;

    public static void Build(RunScene run)
    {
        var w = run.World;
        var camera = w.FindWithTag(Tags.MainCamera);

        var fxObject = w.CreateObject(ObjectNames.HitEffects);
        var fx = fxObject.AddComponent<HitEffects>();
        fx.view = camera?.transform;

        var sparkObject = Kit.Obj(w, "StrikeSparks", Vector3.Zero);
        fx.sparks = Effects.Particles(sparkObject, "spark", Color.White, Kit.Gold.WithAlpha(0f), size: 0.3f, endSize: 0.12f, speed: 7.5f, life: 0.32f,
            rate: 0f, max: MaxSparks, order: EffectOrder, gravity: new Vector2(0f, -10f), burst: 9, looping: false);

        fx.pops = new HitPop[Pops];
        for (int i = 0; i < Pops; i++)
        {
            var go = Kit.WorldSprite(w, "HitPop", "hit_pop", new Vector3(0f, 0f, -1.5f), PopSize, EffectOrder);
            var pop = go.AddComponent<HitPop>();
            pop.look = go.GetComponent<SpriteRenderer>();
            pop.size = PopSize;
            go.SetActive(false);
            fx.pops[i] = pop;
        }

        fx.numbers = new RisingNumber[Numbers];
        for (int i = 0; i < Numbers; i++)
        {
            var go = Kit.Obj(w, "RisingNumber", new Vector3(0f, 0f, -1.5f));
            var canvas = go.AddComponent<Canvas>();
            canvas.worldSpace = true;
            canvas.worldSize = NumberSize;
            canvas.referenceSize = NumberCanvas;
            var text = Kit.Fill(w, "RisingNumberText", go);
            var label = Kit.Text(text, "+15", NumberFont, UiFont.Ui, TextAlign.Center, Kit.Gold, outline: 6f);
            var number = go.AddComponent<RisingNumber>();
            number.label = label;
            go.SetActive(false);
            fx.numbers[i] = number;
        }

        BuildAppleRing(w);

        var markers = w.CreateObject("EntryMarkers").AddComponent<EntryMarkers>();
        markers.view = camera?.GetComponent<Camera>();
        markers.markers = new SpriteRenderer[Markers];
        for (int i = 0; i < Markers; i++)
        {
            var go = Kit.WorldSprite(w, "EntryMarker", "entry_marker", new Vector3(0f, 0f, -1.5f), MarkerSize, MarkerOrder);
            go.SetActive(false);
            markers.markers[i] = go.GetComponent<SpriteRenderer>()!;
        }
    }

    /// <summary>The ring round the apples in hand (under the coins) that a throw with none left shows.</summary>
    static void BuildAppleRing(World w)
    {
        if (w.FindIncludingInactive(ObjectNames.AppleTally) is not { } tally) return;
        var ring = Kit.ImageNode(w, "AppleRing", tally, Kit.Center, Vector2.Zero, AppleRingSize, "apple_ring");
        ring.SetActive(false);
        var refusal = tally.AddComponent<AppleRefusal>();
        refusal.ring = ring.GetComponent<UiImage>();
        refusal.ringRect = ring.GetComponent<UiRect>();
    }

}
