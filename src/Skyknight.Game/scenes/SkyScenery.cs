using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The parallax midday sky every scene stands in: gradient, haze, clouds, hills, ground, a few birds.</summary>
internal static class SkyScenery
{
    // The view is 24 units across and 13.5 high, centred on the origin.
    public const float StripWidth = 24f;
    public const float HillsY = -2.35f;
    public const float HillsSpeed = 0.6f;
    public const float GroundY = -5.45f;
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

        Strip(w, "Hills", "hills_far", HillsY, new Vector2(StripWidth + 0.1f, 3.75f), HillsSpeed, -80);
        Strip(w, "Ground", "ground_near", GroundY, new Vector2(StripWidth + 0.1f, 2.6f), GroundSpeed, -70);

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

    static void Strip(World w, string name, string sprite, float y, Vector2 size, float speed, int order)
    {
        for (int i = 0; i < 2; i++)
        {
            var strip = Kit.WorldSprite(w, name, sprite, new Vector3(i * StripWidth, y, 20f), size, order);
            var m = strip.AddComponent<bg_moves>();
            m.speed = speed;
            m.x_start = StripWidth;
            m.x_end = -StripWidth;
        }
    }
}
