using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Skyknight.Desktop.Host.Atlas;
using Skyknight.Desktop.Host.Drawing;
using Skyknight.Platform;
using XColor = Microsoft.Xna.Framework.Color;

namespace Skyknight.Desktop.Host;

/// <summary>
/// Draws one frame into the back buffer: the world on screen (the launch's, or the replay being
/// shown, fitted into the window when it was played on another shape), its interface, and the
/// replay viewer over it; or, probing, only the signature of what it would draw.
/// </summary>
internal sealed class FramePainter(GraphicsDevice device, SpriteAtlas atlas, TextRenderer text) : IDisposable
{
    readonly SpriteDrawer _drawer = new(device, atlas);
    readonly WorldRenderer _world = new();

    /// <summary>Draws the interface of the world on screen (its controls hidden while a replay shows).</summary>
    public UiRenderer Ui { get; } = new();

    public ulong Draw(World world, ReplayViewing replays, bool probe, HostMetrics metrics)
    {
        var pp = device.PresentationParameters;
        var window = new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        int w = window.Width, h = window.Height;
        bool fitted = replays.FittedSize(ref w, ref h);
        if (fitted && !probe) replays.BindFitTarget(w, h);
        var cam = world.Graphics.MainCamera;
        var clear = cam != null ? SpriteDrawer.Premultiply(cam.backgroundColor.WithAlpha(1f)) : XColor.Black;
        var d = _drawer;
        if (probe)
        {
            d.BeginProbe();
            d.Mix((int)clear.PackedValue);
            d.Mix(w);
            d.Mix(h);
            d.Mix(replays.Look);
        }
        else
        {
            // Cleared when the drawer first draws, unless its opaque pictures cover the frame.
            d.ClearTo(clear);
            text.BeginFrame();
            d.BeginFrame();
        }
        d.Begin();
        _world.Draw(world, d, w, h);
        Ui.Draw(world, d, text, w, h);
        if (probe || !fitted) replays.DrawViewer(d, text, probe ? replays.Picture(window) : window);
        d.End();
        if (probe) return d.EndProbe();
        if (fitted) replays.EndFitted(d, text, window.Width, window.Height);
        metrics.LastDrawCalls = (int)device.Metrics.DrawCount;
        metrics.LastTextureBinds = (int)device.Metrics.TextureCount;
        metrics.LastQuads = (int)(device.Metrics.PrimitiveCount / 2);
        metrics.LastShadedShare = (double)(d.PixelsShaded + text.PixelsShaded) / ((long)w * h);
        metrics.LastSpriteCount = _world.LastSprites;
        return 0;
    }

    public void Dispose()
    {
        _drawer.Dispose();
        text.Dispose();
    }
}
