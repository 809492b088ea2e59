using System.Diagnostics;
using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Skyknight.Desktop.Host;

namespace Skyknight.Bench.FullQuad;

/// <summary>
/// The cheapest animated full-screen picture: each frame one opaque textured quad over the whole
/// window, its texture scrolled by 4.3 texels a frame, so the texels fall between pixels and
/// linear filtering does its work, as for a picture that moves smoothly (a software rasteriser
/// copies a quad drawn exactly 1:1 on whole pixels, which no moving picture is); with
/// <c>--layers N</c>, N more full-window quads of a half-transparent texture blended on top
/// (scrolling the other way). Frames are paced by the game's own sleeping pacer, not MonoGame's
/// fixed step. Runs for <c>--seconds N</c> (default 10) and prints the frames shown.
/// </summary>
public sealed class FullQuadGame : Microsoft.Xna.Framework.Game
{
    readonly double _seconds;
    readonly int _layers;
    readonly int _width, _height;
    readonly Stopwatch _clock = new();
    FramePacer? _pacer;
    SpriteBatch? _batch;
    Texture2D? _opaque, _layer;
    bool _drawn;
    long _frame;

    public FullQuadGame(int width, int height, double seconds, int layers)
    {
        _width = width;
        _height = height;
        _seconds = seconds;
        _layers = layers;
        // The same device settings as the game's window.
        _ = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = width,
            PreferredBackBufferHeight = height,
            SynchronizeWithVerticalRetrace = true,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        IsFixedTimeStep = false;
        Window.Title = layers > 0 ? "Full quad and layers" : "Full quad";
    }

    /// <summary>Frames shown so far.</summary>
    public long Frames { get; private set; }

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _opaque = Pattern(GraphicsDevice, 512, 512, opaque: true);
        _layer = Pattern(GraphicsDevice, 512, 512, opaque: false);
        _pacer = new FramePacer(FramePacer.RefreshOf(Window.Handle));
    }

    /// <summary>A smooth pattern with detail in both directions (premultiplied), so sampling does real work.</summary>
    static Texture2D Pattern(GraphicsDevice device, int w, int h, bool opaque)
    {
        var px = new Color[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float a = opaque ? 1f : 0.25f + 0.25f * MathF.Sin(x * MathF.Tau / w) * MathF.Cos(y * MathF.Tau / h);
                float r = 0.5f + 0.5f * MathF.Sin(x * 0.05f), g = 0.5f + 0.5f * MathF.Sin(y * 0.07f), b = 0.5f + 0.5f * MathF.Sin((x + y) * 0.03f);
                px[y * w + x] = new Color(r * a, g * a, b * a, a);
            }
        var tex = new Texture2D(device, w, h, false, SurfaceFormat.Color);
        tex.SetData(px);
        return tex;
    }

    protected override void Update(GameTime gameTime)
    {
        if (_drawn) _pacer!.WaitForFrame();
        base.Update(gameTime);
    }

    protected override void Draw(GameTime gameTime)
    {
        // No clear: the opaque quad covers every pixel. It is one texel wider than the window,
        // placed up to a texel to the left of it.
        float scroll = _frame++ * 4.3f % 512f;
        int whole = (int)scroll;
        var at = new Vector2(whole - scroll, 0f);
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearWrap, DepthStencilState.None, RasterizerState.CullNone);
        _batch.Draw(_opaque!, at, new Rectangle(whole, 0, _width + 1, _height), Color.White);
        _batch.End();
        if (_layers > 0)
        {
            _batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearWrap, DepthStencilState.None, RasterizerState.CullNone);
            for (int i = 0; i < _layers; i++)
                _batch.Draw(_layer!, at, new Rectangle(512 - whole, i * 100, _width + 1, _height), Color.White);
            _batch.End();
        }
        if (!_drawn)
        {
            _drawn = true;
            _clock.Start();
        }
        base.Draw(gameTime);
    }

    protected override void EndDraw()
    {
        base.EndDraw();
        Frames++;
        if (_drawn && _clock.Elapsed.TotalSeconds >= _seconds) Exit();
    }
}

public static class Program
{
    public static int Main(string[] args)
    {
        double seconds = 10;
        int layers = 0;
        int width = 1920, height = 1080;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--layers") layers = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--window")
            {
                var wh = args[i + 1].Split('x');
                width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                height = int.Parse(wh[1], CultureInfo.InvariantCulture);
            }
        }
        using var game = new FullQuadGame(width, height, seconds, layers);
        game.Run();
        Console.WriteLine("Frames shown " + game.Frames.ToString(CultureInfo.InvariantCulture));
        return 0;
    }
}
