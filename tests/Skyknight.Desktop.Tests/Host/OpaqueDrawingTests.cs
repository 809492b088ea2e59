using System.Numerics;
using SkiaSharp;
using Skyknight.Desktop.Host;
using Skyknight.Desktop.Tests.Window;
using Skyknight.Game;
using Skyknight.Platform;

namespace Skyknight.Desktop.Tests.Host;

/// <summary>
/// Opaque texels are drawn without blending, ahead of the blended ones, wherever that leaves the
/// picture as it was: layers in front and behind must come out as if everything were blended in
/// order. Art named to come on demand is left out of the atlas and still drawn.
/// </summary>
public sealed class OpaqueDrawingTests : IDisposable
{
    const int W = 640, H = 360;
    const float Ppu = W / 24f;
    readonly TempDir _tmp = new();
    readonly GameAssets _assets;

    public OpaqueDrawingTests()
    {
        var assets = _tmp.Sub("assets");
        var sprites = _tmp.Sub("assets/sprites");
        Svgs.Write(sprites, "backdrop", Svgs.Rect(40, 40, "#008000"));
        Svgs.Write(sprites, "block", Svgs.Rect(40, 40, "#FF0000"));
        Svgs.Write(sprites, "ghost", Svgs.Rect(40, 40, "#FFFFFF", 0.5f));
        Svgs.Write(sprites, "late", Svgs.Rect(40, 40, "#FFFF00"));
        // Clear above, solid blue below: a strip with ground under its edge.
        Svgs.Write(sprites, "band", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 80 40\"><rect x=\"0\" y=\"20\" width=\"80\" height=\"20\" fill=\"#0000FF\"/></svg>");
        var fonts = _tmp.Sub("assets/fonts");
        foreach (var f in Directory.GetFiles(GameAssets.Locate().PathOf("fonts"), "*.ttf")) File.Copy(f, Path.Combine(fonts, Path.GetFileName(f)));
        _assets = new GameAssets(assets);
    }

    public void Dispose() => _tmp.Dispose();

    static SpriteRenderer Sprite(World w, string name, float x, float y, float width, float height, int order)
    {
        var go = w.CreateObject(name);
        go.transform.position = new Vector3(x, y, 0f);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = w.Graphics.Sprite(name);
        r.size = new Vector2(width, height);
        r.sortingOrder = order;
        return r;
    }

    static World MakeWorld()
    {
        var w = new World();
        w.Scenes.Register("test", world =>
        {
            world.CreateObject("camera").AddComponent<Camera>().backgroundColor = Skyknight.Platform.Color.Black;
            Sprite(world, "backdrop", 0f, 0f, 40f, 30f, -100);
            // Blended, then an opaque block over part of it, then blended again over the block.
            Sprite(world, "ghost", -6f, 2f, 4f, 4f, -90);
            Sprite(world, "block", -5f, 2f, 4f, 4f, -80);
            Sprite(world, "ghost", -2f, 2f, 4f, 4f, -70);
            // A blended picture that the strip's solid part must still cover, and one in front of it.
            Sprite(world, "ghost", 6f, -4.5f, 2f, 1f, -65);
            var band = Sprite(world, "band", 0f, -4f, 26f, 2f, -60);
            band.tiled = true;
            band.material.mainTextureScale = new Vector2(26f / 4f, 1f);
            band.extendDown = 20f;
            Sprite(world, "ghost", -6f, -4.5f, 2f, 1f, -55);
            Sprite(world, "late", 8f, 2f, 2f, 2f, -50);
        });
        w.LoadSceneNow("test");
        return w;
    }

    static (int X, int Y) At(float x, float y) => ((int)(W / 2 + x * Ppu), (int)(H / 2 - y * Ppu));

    static void Near(string hex, SKBitmap bmp, float x, float y, string what)
    {
        var (px, py) = At(x, y);
        var actual = bmp.GetPixel(px, py);
        var c = SKColor.Parse(hex);
        bool ok = Math.Abs(c.Red - actual.Red) <= 3 && Math.Abs(c.Green - actual.Green) <= 3 && Math.Abs(c.Blue - actual.Blue) <= 3;
        Assert.True(ok, $"{what}: expected {hex}, got {actual}");
    }

    [SkippableFact]
    public void Opaque_layers_cover_and_are_covered_as_in_their_order_and_rare_art_comes_when_first_drawn()
    {
        Display.RequireOrSkip();
        var shot = Path.Combine(_tmp.Path, "opaque.png");
        var log = new ListLoggerFactory();
        int code = DesktopHost.Run(new HostOptions
        {
            CreateWorld = MakeWorld,
            Assets = _assets,
            Width = W,
            Height = H,
            Frames = 3,
            ScreenshotPath = shot,
            ConfigDir = _tmp.Sub("config"),
            CacheDir = _tmp.Sub("cache"),
            LoggerFactory = log,
            NoAudio = true,
            ArtOnDemand = ["late"],
        });
        Assert.Equal(0, code);
        using var bmp = SKBitmap.Decode(shot);
        Near("#008000", bmp, 8f, 4f, "the opaque backdrop");
        Near("#80C080", bmp, -7.5f, 2f, "half-white over the backdrop");
        Near("#FF0000", bmp, -5f, 2f, "the opaque block over the half-white");
        Near("#FF8080", bmp, -3.5f, 2f, "half-white over the block");
        Near("#008000", bmp, 2f, -3.5f, "the clear top of the strip");
        Near("#0000FF", bmp, 2f, -4.5f, "the solid part of the strip");
        Near("#0000FF", bmp, 2f, -6f, "the strip's bottom row drawn on below it");
        Near("#0000FF", bmp, 6f, -4.5f, "the strip over a half-white behind it");
        Near("#8080FF", bmp, -6f, -4.5f, "half-white in front of the strip");
        // Left out of the atlas, and drawn all the same once it was needed.
        Near("#FFFF00", bmp, 8f, 2f, "the picture rasterised when first drawn");
        Assert.Equal(1, log.Count(Microsoft.Extensions.Logging.LogLevel.Information, "Rasterised late when first drawn"));
        var index = Assert.Single(Directory.GetFiles(Path.Combine(_tmp.Path, "cache", "atlas"), "*.index"));
        Assert.DoesNotContain("\tlate\n", File.ReadAllText(index), StringComparison.Ordinal);
        Assert.Contains("\tghost\n", File.ReadAllText(index), StringComparison.Ordinal);
    }
}
