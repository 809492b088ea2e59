using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The parallax midday sky every scene stands in: gradient, haze, clouds, hills, ground, a few birds.</summary>
internal static class SkyScenery
{
    // The view is 24 units across, centred on the origin: 13.5 high at 16:9, about 10 in the
    // widest windows, and taller without bound in portrait ones.
    /// <summary>One period of the strip pictures (their art repeats every 1920 pixels, 80 to a unit).</summary>
    public const float StripWidth = 24f;
    /// <summary>Each strip reaches this far past its period on both sides, under its neighbour.</summary>
    public const float StripOverlap = 0.5f;
    public const float HillsY = -2.55f;
    public const float HillsHeight = 3.75f;
    public const float HillsSpeed = 0.6f;
    /// <summary>
    /// The grass line runs at about -4.25, where the mummies walk and low enough to keep the sky
    /// open, high enough to show across the widest window (whose bottom edge is near -5).
    /// </summary>
    public const float GroundY = -4.45f;
    public const float GroundHeight = 2f;
    /// <summary>Where the grass edge of the ground picture dips lowest (70 of its 160 pixels down).</summary>
    public const float GrassLow = GroundY + GroundHeight * 0.5f - GroundHeight * 70f / 160f;
    /// <summary>Where it rises highest (58 of 160 pixels down).</summary>
    public const float GrassHigh = GroundY + GroundHeight * 0.5f - GroundHeight * 58f / 160f;
    /// <summary>The ground's last row goes on this far down, under the tallest portrait window.</summary>
    public const float GroundDepth = 80f;
    /// <summary>The ground scrolls at the pace enemies and crates drift, so the world reads as one.</summary>
    public const float GroundSpeed = 3f;
    public const float HazeSpeed = 0.015f;
    public const float CloudStartX = 17f;
    public const float CloudEndX = -17f;
    public const float CloudTopY = 1.2f;
    public const float CloudBottomY = 6.2f;

    static readonly (string sprite, Vector2 size, float speed, Vector2 start)[] CloudLayout =
    [
        ("cloud_0", new(2.0f, 1.0f), 0.45f, new(-9f, 5.2f)),
        ("cloud_1", new(3.2f, 1.5f), 0.7f, new(-2f, 3.4f)),
        ("cloud_2", new(4.2f, 1.9f), 0.95f, new(6f, 5.6f)),
        ("cloud_3", new(5.25f, 2.1f), 1.2f, new(13f, 2.2f)),
        ("cloud_1", new(2.6f, 1.2f), 0.55f, new(2f, 6.1f)),
    ];

    public static void Build(World w, bool withDecoBirds = true)
    {
        Kit.WorldSprite(w, "Sky", "sky", new Vector3(0f, 0f, 50f), new Vector2(80f, 46f), -100);

        var haze = Kit.WorldSprite(w, "SkyBand", "sky_band", new Vector3(0f, 2.5f, 45f), new Vector2(40f, 9f), -95);
        var hazeRenderer = haze.GetComponent<SpriteRenderer>()!;
        hazeRenderer.tiled = true;
        hazeRenderer.color = Color.White.WithAlpha(0.55f);
        var scroll = haze.AddComponent<offset_backgrounds>();
        scroll.speed = HazeSpeed;
        scroll.x = true;

        for (int i = 0; i < CloudLayout.Length; i++)
        {
            var (sprite, size, speed, start) = CloudLayout[i];
            var cloud = Kit.WorldSprite(w, "Cloud", sprite, new Vector3(start.X, start.Y, 40f - i), size, -90 + i);
            var c = cloud.AddComponent<clouds>();
            c.speed = speed;
            c.x_start = CloudStartX;
            c.x_end = CloudEndX;
            c.top_y = CloudTopY;
            c.buttom_y = CloudBottomY;
        }

        Strip(w, "Hills", "hills_far", HillsY, HillsHeight, HillsSpeed, -80, 0f);
        Strip(w, "Ground", "ground_near", GroundY, GroundHeight, GroundSpeed, -70, GroundDepth);

        if (withDecoBirds)
        {
            for (int i = 0; i < 3; i++)
            {
                var bird = Kit.WorldSprite(w, "DecoBird", "deco_bird_0", new Vector3(4f + i * 0.8f, 1.2f + (i % 2) * 0.5f, 30f), new Vector2(0.62f, 0.38f), -60);
                Kit.Animate(bird, new AnimatorController("flap").State(Kit.Clip("flap", Kit.Frames(w, "deco_bird", 2), 6f + i)));
                bird.AddComponent<birdsDeco>();
            }
        }
    }

    /// <summary>
    /// A strip that slides left and jumps back by one period once it has gone that far, carrying
    /// a copy of itself one period to its right: together they always cover the view. The copy
    /// rides on the strip rather than wrapping on its own, because two strips that wrap apart
    /// drift apart (a wrap does not carry its overshoot) and open a gap of sky. Each shows its
    /// picture a little beyond its period on both sides (the art repeats), so the two overlap
    /// without a seam.
    /// </summary>
    static void Strip(World w, string name, string sprite, float y, float height, float speed, int order, float depth)
    {
        var size = new Vector2(StripWidth + 2f * StripOverlap, height);
        var lead = Kit.WorldSprite(w, name, sprite, new Vector3(0f, y, 20f), size, order);
        Repeat(lead, depth);
        var m = lead.AddComponent<bg_moves>();
        m.speed = speed;
        m.x_start = 0f;
        m.x_end = -StripWidth;
        Repeat(Kit.WorldSprite(w, name, sprite, new Vector3(StripWidth, 0f, 0f), size, order, lead.transform), depth);
    }

    static void Repeat(GameObject strip, float depth)
    {
        var r = strip.GetComponent<SpriteRenderer>()!;
        r.tiled = true;
        r.material.mainTextureScale = new Vector2(r.size.X / StripWidth, 1f);
        r.material.mainTextureOffset = new Vector2(-StripOverlap / StripWidth, 0f);
        r.extendDown = depth;
    }
}
