using Microsoft.Xna.Framework;
using Skyknight.Desktop.Host.Atlas;
using Skyknight.Platform;
using PColor = Skyknight.Platform.Color;

namespace Skyknight.Desktop.Host.Drawing;

/// <summary>
/// Draws what the main camera sees: sprites and particles, sorted by sorting order and then by
/// depth (nearer, lower z, later). All of it comes from the atlas, so it costs one draw call per
/// atlas page change, usually one.
/// </summary>
internal sealed class WorldRenderer
{
    const float Deg2Rad = MathF.PI / 180f;

    struct Item
    {
        public int Order;
        public float Z;
        public int Seq;        // list position: keeps ties in a fixed order
        public int Index;      // into the renderer list, or the particle system list
        public bool Particles;
    }

    static int Compare(Item a, Item b)
    {
        if (a.Order != b.Order) return a.Order.CompareTo(b.Order);
        if (a.Z != b.Z) return b.Z.CompareTo(a.Z); // farther first
        if (a.Seq != b.Seq) return a.Seq.CompareTo(b.Seq);
        return a.Particles == b.Particles ? 0 : (a.Particles ? 1 : -1);
    }

    // Cached: sorting through an IComparer would make a new delegate every frame.
    static readonly Comparison<Item> Order = Compare;
    Item[] _items = new Item[256];

    /// <summary>Sprites and particles drawn in the last frame (after culling).</summary>
    public int LastSprites { get; private set; }

    /// <summary>Draws the world; false when there is no active camera (nothing to show).</summary>
    public bool Draw(World world, SpriteDrawer d, int screenW, int screenH)
    {
        LastSprites = 0;
        var cam = world.Graphics.MainCamera;
        if (cam == null || !(cam.viewWidth > 0f)) return false;
        var camPos = cam.transform.position;
        float ppu = screenW / cam.viewWidth;
        var view = new View(camPos.X, camPos.Y, ppu, screenW, screenH);

        var renderers = world.Graphics.Renderers;
        var systems = world.Graphics.ParticleSystems;
        int n = 0;
        EnsureCapacity(renderers.Count + systems.Count);
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.sprite == null || !r.gameObject.activeInHierarchy) continue;
            _items[n++] = new Item { Order = r.sortingOrder, Z = r.transform.position.Z, Seq = i, Index = i };
        }
        for (int i = 0; i < systems.Count; i++)
        {
            var p = systems[i];
            if (p.particleCount == 0 || !p.gameObject.activeInHierarchy) continue;
            _items[n++] = new Item { Order = p.sortingOrder, Z = p.transform.position.Z, Seq = i, Index = i, Particles = true };
        }
        _items.AsSpan(0, n).Sort(Order);

        // Flashes are laid on after the last flashing sprite, so what is drawn later (in front) stays clear of them.
        int lastFlash = -1;
        for (int k = 0; k < n; k++)
            if (!_items[k].Particles && renderers[_items[k].Index].flashAmount > 0f) lastFlash = k;
        for (int k = 0; k < n; k++)
        {
            ref var it = ref _items[k];
            if (it.Particles) DrawParticles(systems[it.Index], d, view);
            else DrawRenderer(renderers[it.Index], d, view);
            if (k == lastFlash) d.ApplyFlashes();
        }
        return true;
    }

    void EnsureCapacity(int count)
    {
        if (_items.Length < count) Array.Resize(ref _items, Math.Max(count, _items.Length * 2));
    }

    readonly record struct View(float CamX, float CamY, float Ppu, int W, int H)
    {
        public Vector2 ToScreen(float x, float y) => new((x - CamX) * Ppu + W * 0.5f, H * 0.5f - (y - CamY) * Ppu);

        public bool Visible(Vector2 p, float reach) =>
            p.X + reach >= 0f && p.X - reach <= W && p.Y + reach >= 0f && p.Y - reach <= H;
    }

    void DrawRenderer(SpriteRenderer r, SpriteDrawer d, in View view)
    {
        var t = r.transform;
        var pos = t.position;
        var lossy = t.lossyScale;
        float w = r.size.X * lossy.X * r.animScale.X;
        float h = r.size.Y * lossy.Y * r.animScale.Y;
        bool flipX = r.flipX ^ (w < 0f), flipY = r.flipY ^ (h < 0f);
        w = MathF.Abs(w) * view.Ppu;
        h = MathF.Abs(h) * view.Ppu;
        if (!(w > 0f) || !(h > 0f)) return;
        var frame = new PictureFrame
        {
            Position = view.ToScreen(pos.X + r.animOffset.X, pos.Y + r.animOffset.Y),
            Width = w,
            Height = h,
            PivotX = r.pivot.X * w,
            PivotY = (1f - r.pivot.Y) * h,
            Rotation = -(t.eulerZ + r.animAngle) * Deg2Rad,
            FlipX = flipX,
            FlipY = flipY,
        };
        // Ground drawn on below its picture reaches that much farther.
        float below = r.extendDown > 0f ? r.extendDown * MathF.Abs(lossy.Y * r.animScale.Y) * view.Ppu : 0f;
        if (!view.Visible(frame.Position, frame.Reach + below)) return;
        float alpha = r.animAlpha;
        int index = d.Atlas.IndexOf(r.sprite!);
        var color = SpriteDrawer.Premultiply(r.color, alpha);
        if (color.A == 0) return;
        LastSprites++;
        bool flash = r.flashAmount > 0f;
        if (flash) d.BeginFlash(r.flashColor, FlashStrength(r, alpha));
        d.AllowOpaque = !flash;
        if (r.tiled)
        {
            var m = r.material;
            d.DrawTiled(index, frame, color, m.mainTextureScale, m.mainTextureOffset);
            d.DrawBelow(index, frame, color, m.mainTextureScale, m.mainTextureOffset, below);
        }
        else
        {
            d.DrawPicture(index, frame, color);
            d.DrawBelow(index, frame, color, Vector2.One, Vector2.Zero, below);
        }
        d.AllowOpaque = false;
        if (flash) d.EndFlash();
    }

    /// <summary>How much of the flash colour covers the picture: as strong as the flash, fading with the picture.</summary>
    internal static float FlashStrength(Graphic g, float alpha) =>
        Math.Clamp(g.flashAmount, 0f, 1f) * Math.Clamp(alpha * g.color.a, 0f, 1f);

    void DrawParticles(ParticleSystem ps, SpriteDrawer d, in View view)
    {
        int index = ps.sprite != null ? d.Atlas.IndexOf(ps.sprite) : AtlasImage.White;
        var region = d.Atlas.Picture(index);
        // Particles keep their picture's shape: the larger side is the particle's size.
        float aspect = region.Height > 0 ? (float)region.Width / region.Height : 1f;
        float ax = aspect >= 1f ? 1f : aspect, ay = aspect >= 1f ? 1f / aspect : 1f;
        var particles = ps.particles;
        PColor c0 = ps.startColor, c1 = ps.endColor;
        float s0 = ps.startSize, s1 = ps.endSize;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float age = p.Life > 0f ? Math.Clamp(p.Age / p.Life, 0f, 1f) : 1f;
            float size = (s0 + (s1 - s0) * age) * view.Ppu;
            if (!(size > 0f)) continue;
            var c = new PColor(
                c0.r + (c1.r - c0.r) * age,
                c0.g + (c1.g - c0.g) * age,
                c0.b + (c1.b - c0.b) * age,
                c0.a + (c1.a - c0.a) * age);
            var color = SpriteDrawer.Premultiply(c);
            if (color.A == 0) continue;
            float w = size * ax, h = size * ay;
            var frame = new PictureFrame
            {
                Position = view.ToScreen(p.Position.X, p.Position.Y),
                Width = w,
                Height = h,
                PivotX = w * 0.5f,
                PivotY = h * 0.5f,
                Rotation = -p.Angle * Deg2Rad,
            };
            if (!view.Visible(frame.Position, frame.Reach)) continue;
            LastSprites++;
            d.DrawPicture(index, frame, color);
        }
    }
}
