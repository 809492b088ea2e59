using System.Numerics;
using Microsoft.Extensions.Logging;
using SkiaSharp;
using Skyknight.Desktop.Host;
using Skyknight.Desktop.Host.Atlas;
using Skyknight.Desktop.Tests.Window;
using Skyknight.Game;
using Skyknight.Platform;

namespace Skyknight.Desktop.Tests.Host;

/// <summary>Runs the real window on a small world whose picture is known, and reads the screenshot back.</summary>
public sealed class HostWindowTests : IDisposable
{
    const int W = 640, H = 360;
    /// <summary>
    /// The pixel checks repeat this colour as "#336699"; change both together.
    /// </summary>
    static readonly Skyknight.Platform.Color Sky = Skyknight.Platform.Color.FromHex("#336699");
    readonly TempDir _tmp = new();
    readonly GameAssets _assets;

    public HostWindowTests()
    {
        var assets = _tmp.Sub("assets");
        var sprites = _tmp.Sub("assets/sprites");
        Svgs.Write(sprites, "block", Svgs.Rect(80, 80, "#FF0000"));
        Svgs.Write(sprites, "halves", Svgs.Halves(160, 40, "#0000FF", "#00FF00"));
        Svgs.Write(sprites, "ghost", Svgs.Rect(40, 40, "#FFFFFF", 0.5f));
        Svgs.Write(sprites, "late", Svgs.Rect(40, 40, "#FFFF00"));
        File.WriteAllText(Path.Combine(sprites, "broken.svg"), "<svg");
        var fonts = _tmp.Sub("assets/fonts");
        foreach (var f in Directory.GetFiles(GameAssets.Locate().PathOf("fonts"), "*.ttf")) File.Copy(f, Path.Combine(fonts, Path.GetFileName(f)));
        _assets = new GameAssets(assets);
    }

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// The object name doubles as the picture name, so a name without an SVG in the sprites folder
    /// gives a sprite whose picture is missing. Position and size are in world units.
    /// </summary>
    static SpriteRenderer Sprite(World w, string name, Vector3 pos, Vector2 size)
    {
        var go = w.CreateObject(name);
        go.transform.position = pos;
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = w.Graphics.Sprite(name);
        r.size = size;
        return r;
    }

    /// <summary>
    /// Using one corner for both anchors and the pivot pins the panel to that corner of its parent
    /// and lets it extend inwards: (0, 0) is the bottom left, (1, 0) the bottom right.
    /// </summary>
    static GameObject Panel(World w, Transform canvas, Vector2 corner, Vector2 size, Skyknight.Platform.Color color, FillMethod fill = FillMethod.None, float amount = 1f)
    {
        var go = w.CreateObject("panel", canvas);
        var rect = go.AddComponent<UiRect>();
        rect.anchorMin = rect.anchorMax = rect.pivot = corner;
        rect.sizeDelta = size;
        var img = go.AddComponent<UiImage>();
        img.color = color;
        img.fillMethod = fill;
        img.fillAmount = amount;
        return go;
    }

    /// <summary>Sky, a red block in the middle, a flashing one to its left, a scrolled strip above, two panels and a label.</summary>
    static World MakeWorld()
    {
        var w = new World();
        w.Scenes.Register("test", world =>
        {
            var cam = world.CreateObject("camera").AddComponent<Camera>();
            cam.backgroundColor = Sky;
            Sprite(world, "block", Vector3.Zero, new Vector2(4, 4));
            var flashing = Sprite(world, "block", new Vector3(-8, 0, 0), new Vector2(4, 4));
            flashing.flashColor = Skyknight.Platform.Color.FromHex("#00FF00");
            flashing.flashAmount = 1f;
            // In front of the flashing block: the flash must not spill onto it.
            var front = Sprite(world, "halves", new Vector3(-8, -1.5f, 0), new Vector2(2, 1));
            front.sortingOrder = 5;
            var half = Sprite(world, "block", new Vector3(8, 0, 0), new Vector2(4, 4));
            half.flashColor = Skyknight.Platform.Color.FromHex("#00FF00");
            half.flashAmount = 0.5f;
            var strip = Sprite(world, "halves", new Vector3(0, 5, 0), new Vector2(8, 2));
            strip.tiled = true;
            strip.material.mainTextureOffset = new Vector2(0.5f, 0f);
            // Opaque pictures go without blending where they can: what is behind the strip and
            // the block stays behind them, what is in front stays in front.
            Sprite(world, "ghost", new Vector3(0.5f, 5.5f, 0), new Vector2(1, 0.5f)).sortingOrder = -1;
            Sprite(world, "ghost", new Vector3(3f, 5.5f, 0), new Vector2(1, 0.5f)).sortingOrder = 1;
            Sprite(world, "ghost", new Vector3(-10f, 4f, 0), new Vector2(2, 2)).sortingOrder = 10;
            Sprite(world, "block", new Vector3(-9.5f, 4f, 0), new Vector2(2, 2)).sortingOrder = 11;
            Sprite(world, "ghost", new Vector3(-8f, 4f, 0), new Vector2(2, 2)).sortingOrder = 12;
            // Rasterised only when first drawn.
            Sprite(world, "late", new Vector3(10f, 3f, 0), new Vector2(1.5f, 1.5f));
            Sprite(world, "not_drawn_anywhere", new Vector3(8, -4, 0), new Vector2(1, 1));
            Sprite(world, "not_drawn_anywhere", new Vector3(9, -4, 0), new Vector2(1, 1));

            var canvas = world.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            Panel(world, canvas.transform, Vector2.Zero, new Vector2(300, 150), Skyknight.Platform.Color.FromHex("#FFFF00"));
            Panel(world, canvas.transform, new Vector2(1, 0), new Vector2(300, 150), Skyknight.Platform.Color.FromHex("#FF0000"), FillMethod.Horizontal, 0.5f);
            var label = world.CreateObject("label", canvas.transform);
            label.AddComponent<UiRect>().sizeDelta = new Vector2(800, 200);
            var text = label.AddComponent<UiText>();
            text.text = "Skyknight\n00420";
            text.outlineWidth = 3;
            text.outlineColor = Skyknight.Platform.Color.Black;
        });
        w.LoadSceneNow("test");
        return w;
    }

    HostOptions Options(ListLoggerFactory log, string shot, Action<World>? after = null, Action<World>? exit = null, Action<World>? before = null, int frames = 5) => new()
    {
        CreateWorld = MakeWorld,
        Assets = _assets,
        Width = W,
        Height = H,
        Frames = frames,
        ScreenshotPath = shot,
        ConfigDir = _tmp.Sub("config"),
        CacheDir = _tmp.Sub("cache"),
        LoggerFactory = log,
        NoAudio = true,
        ArtOnDemand = ["late"],
        BeforeFrame = before != null ? (w, _) => before(w) : null,
        AfterFrame = after,
        OnExit = exit,
    };

    static SKColor Pixel(SKBitmap bmp, int x, int y) => bmp.GetPixel(x, y);

    /// <summary>The pixel at a point of the world (the camera fits 24 units across, centred on the origin).</summary>
    static SKColor At(SKBitmap bmp, float x, float y) => bmp.GetPixel((int)(W / 2 + x * W / 24f), (int)(H / 2 - y * W / 24f));

    /// <summary>
    /// Compares red, green and blue separately, each within 6 steps, and ignores alpha. An expected
    /// 128 accepts 122 to 134, which leaves room for blending and rounding.
    /// </summary>
    static void Near(string hex, SKColor actual, string what)
    {
        var c = SKColor.Parse(hex);
        bool ok = Math.Abs(c.Red - actual.Red) <= 6 && Math.Abs(c.Green - actual.Green) <= 6 && Math.Abs(c.Blue - actual.Blue) <= 6;
        Assert.True(ok, $"{what}: expected {hex}, got {actual}");
    }

    [SkippableFact]
    public void The_window_draws_the_world_and_interface_and_a_second_start_uses_the_cached_atlas()
    {
        Display.RequireOrSkip();
        var log = new ListLoggerFactory();
        var shot = Path.Combine(_tmp.Path, "shots", "last.png");
        var frames = new List<(long Before, long After)>();
        long before = -1;
        int exits = 0;
        World? seen = null;
        var first = Options(log, shot,
            before: w => before = w.FrameCount,
            after: w => frames.Add((before, w.FrameCount)),
            exit: w => { exits++; seen = w; });
        int code = DesktopHost.Run(first);

        Assert.Equal(0, code);
        Assert.Equal(1, exits);
        Assert.Equal([(0L, 1L), (1, 2), (2, 3), (3, 4), (4, 5)], frames);
        Assert.True(seen!.Audio.Silent);
        Assert.False(first.Metrics.AtlasFromCache);
        // The flashing block costs two draw calls of its own (the flash passes), the opaque
        // pictures drawn without blending one, and the picture in a texture of its own two.
        Assert.InRange(first.Metrics.LastDrawCalls, 1, 9);
        Assert.True(first.Metrics.StartupSeconds > 0 && first.Metrics.HostStartupSeconds > 0);
        Assert.Equal(1, log.Count(LogLevel.Warning, "not_drawn_anywhere.svg"));
        Assert.Equal(1, log.Count(LogLevel.Warning, "broken.svg"));

        var bytes = File.ReadAllBytes(shot);
        Assert.Equal(2, bytes[25]); // PNG colour type 2: RGB, no alpha
        Assert.Equal(8, bytes[24]);
        using var bmp = SKBitmap.Decode(bytes);
        Assert.Equal((W, H), (bmp.Width, bmp.Height));
        Near("#FF0000", Pixel(bmp, W / 2, H / 2), "block in the middle");
        Near("#00FF00", Pixel(bmp, W / 2 - 213, H / 2), "fully flashing block");
        Near("#0000FF", Pixel(bmp, W / 2 - 227, H / 2 + 40), "picture in front of the flashing block");
        Near("#808000", Pixel(bmp, W / 2 + 213, H / 2), "block flashing at half strength");
        Near("#336699", Pixel(bmp, W - 10, 10), "sky");
        // The strip scrolled by half a picture: its right half comes first.
        Near("#00FF00", Pixel(bmp, W / 2 - 60, H / 2 - 133), "left of the scrolled strip");
        Near("#0000FF", Pixel(bmp, W / 2 + 60, H / 2 - 133), "right of the scrolled strip");
        Near("#0000FF", At(bmp, 0.8f, 5.5f), "the strip over a half-white picture behind it");
        Near("#8080FF", At(bmp, 3f, 5.5f), "half-white in front of the strip");
        Near("#99B2CC", At(bmp, -10.75f, 4f), "half-white over the sky");
        Near("#FF0000", At(bmp, -10.25f, 4f), "an opaque block over the half-white");
        Near("#FF8080", At(bmp, -8.75f, 4f), "half-white over the block");
        Near("#FFFF00", At(bmp, 10f, 3f), "art left out of the atlas, rasterised when first drawn");
        Assert.Equal(1, log.Count(LogLevel.Information, "Rasterised late when first drawn"));
        var index = Assert.Single(Directory.GetFiles(Path.Combine(_tmp.Path, "cache", "atlas"), "*.index"));
        Assert.DoesNotContain("\tlate\n", File.ReadAllText(index), StringComparison.Ordinal);
        Near("#FFFF00", Pixel(bmp, 50, H - 25), "panel at the bottom left");
        Near("#FF0000", Pixel(bmp, W - 90, H - 25), "filled half of the bottom-right panel");
        Near("#336699", Pixel(bmp, W - 10, H - 25), "empty half of the bottom-right panel");

        // Again, with the atlas from the cache and a screenshot asked for while running; then full
        // screen, for which the art is rasterised again.
        var log2 = new ListLoggerFactory();
        var asked = Path.Combine(_tmp.Path, "shots", "asked.png");
        Task<bool>? request = null;
        float startScale = 0f;
        HostOptions? second = null;
        second = Options(log2, shot, frames: 90,
            before: w =>
            {
                if (w.FrameCount == 1) startScale = second!.Metrics.ArtScale;
            },
            after: w =>
            {
                if (w.FrameCount == 2) request = DesktopHost.TakeScreenshot(asked);
                if (w.FrameCount == 3) w.Display.ToggleFullscreen();
            });
        code = DesktopHost.Run(second);
        Assert.Equal(0, code);
        Assert.True(second.Metrics.AtlasFromCache);
        Assert.Equal(AtlasBuilder.ScaleFor(W, H), startScale);
        Assert.Equal(1, log2.Count(LogLevel.Information, "rasterising the art again"));
        Assert.Equal(1f, second.Metrics.ArtScale);
        // The picture drawn on demand is rasterised again with the rest.
        Assert.Equal(2, log2.Count(LogLevel.Information, "Rasterised late when first drawn"));
        Assert.NotNull(request);
        Assert.True(request.Wait(TimeSpan.FromSeconds(10)) && request.Result);
        using var again = SKBitmap.Decode(asked);
        Near("#FF0000", Pixel(again, W / 2, H / 2), "block in the asked-for screenshot");
        Assert.Equal(1, log2.Count(LogLevel.Warning, "broken.svg"));
        Assert.False(DesktopHost.TakeScreenshot(asked).Result); // no game running any more
    }

    // Also: a steady frame in the window allocates nothing on the game thread. In this run, not a window
    // of its own: one more window here, opened after the full-screen one above, has crashed the test
    // process (an X error in shared-memory drawing).
    [SkippableFact]
    public void Frames_keep_to_the_display_refresh_even_where_the_swap_does_not_wait()
    {
        Display.RequireOrSkip();
        // Xvfb ignores the swap interval: without pacing these frames would take a few milliseconds.
        const int Frames = 60, Settle = 15;
        var starts = new List<long>(Frames);
        // The game thread's bytes from one frame's end to the next: the whole loop, the host's and MonoGame's.
        var bytes = new long[Frames];
        int finished = 0;
        long last = 0;
        var options = Options(new ListLoggerFactory(), Path.Combine(_tmp.Path, "paced.png"));
        int code = DesktopHost.Run(new HostOptions
        {
            CreateWorld = options.CreateWorld,
            Assets = _assets,
            Width = W,
            Height = H,
            Frames = Frames,
            ConfigDir = options.ConfigDir,
            CacheDir = options.CacheDir,
            NoAudio = true,
            BeforeFrame = (w, _) =>
            {
                starts.Add(System.Diagnostics.Stopwatch.GetTimestamp());
                // Something moves, so every frame is drawn and not only signed.
                var camera = w.Graphics.MainCamera!.transform;
                camera.position = new Vector3(0.01f * w.FrameCount, 0f, camera.position.Z);
            },
            AfterFrame = _ =>
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (finished > 0) bytes[finished] = now - last;
                last = now;
                finished++;
            },
        });

        Assert.Equal(0, code);
        Assert.Equal(Frames, starts.Count);
        double seconds = (starts[^1] - starts[1]) / (double)System.Diagnostics.Stopwatch.Frequency;
        // At most the refresh rate (60 Hz under Xvfb), allowing a little for the clock's grain.
        Assert.True(seconds >= (Frames - 2) / 60.0 * 0.95, (Frames - 2) + " frames in " + seconds.ToString("F3", System.Globalization.CultureInfo.InvariantCulture) + " s");
        // Once settled, nothing is made per frame (a small allowance for a one-off, such as a method reaching its next tier).
        var steady = bytes[Settle..];
        int allocating = steady.Count(b => b != 0);
        Assert.True(allocating <= steady.Length / 10, allocating + " of " + steady.Length + " steady frames allocated: " + string.Join(", ", steady));
    }
}
