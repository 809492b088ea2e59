using Microsoft.Xna.Framework;
using Skyknight.Desktop.Host.Drawing;
using Skyknight.Platform;
using RectangleF = System.Drawing.RectangleF;
using XColor = Microsoft.Xna.Framework.Color;

namespace Skyknight.Desktop.Host;

/// <summary>What the keys and the pad asked of a replay on screen this frame.</summary>
internal struct ReplayKeys
{
    /// <summary>Esc or the pad's B.</summary>
    public bool Back;
    /// <summary>Enter, Space or the pad's A.</summary>
    public bool Submit;
    /// <summary>An arrow, W A S D, the d-pad or the stick tipped.</summary>
    public bool Move;
    public bool PadConnected;
}

/// <summary>
/// The way out of a replay on screen: a Back control in the picture's top right corner (where the
/// run's pause control would be), which a click, a touch, or the keys and pad press as any other
/// control, and a line under it naming the keys. Laid out on the replay's picture, not the window,
/// so neither ever lands on the black bars around a replay fitted into a window of another shape.
/// </summary>
internal sealed class ReplayBack
{
    // Canvas units from the picture's top right corner, as the run's own interface is laid out.
    const float Right = 35f;
    const float ControlTop = 175f;
    const float ControlWidth = 300f;
    const float ControlHeight = 110f;
    const float HintTop = 300f;
    const float HintWidth = 720f;
    const float HintHeight = 60f;
    const float Corner = 40f;
    const float RingPad = 14f;
    const float RingCorner = 48f;
    const float HoverRingAlpha = 0.4f;
    const float PressedScale = 0.92f;
    const int MaxPointers = 16;
    static readonly Skyknight.Platform.Color HoverTint = Skyknight.Platform.Color.White.WithAlpha(0.28f);
    static readonly Skyknight.Platform.Color Ink = Skyknight.Platform.Color.FromHex("#2B2233");

    readonly (int Id, bool Down)[] _was = new (int, bool)[MaxPointers];
    readonly UiText _label;
    readonly UiText _hint;
    int _wasCount;
    bool _primed;
    int _pressId = -1;
    bool _padShown;

    public ReplayBack(bool watching)
    {
        Watching = watching;
        _label = new UiText { text = watching ? "Back" : "Close", fontSize = 50f, color = Ink, shrinkToFit = true };
        _hint = new UiText
        {
            fontSize = 34f,
            color = Skyknight.Platform.Color.White,
            outlineWidth = 3f,
            outlineColor = Ink,
            alignment = TextAlign.Right,
            shrinkToFit = true,
        };
        SetHint(padConnected: false);
    }

    public bool Watching { get; }

    /// <summary>Keys or the pad put the focus on the control: it is outlined, and Enter presses it.</summary>
    public bool Focused { get; private set; }

    /// <summary>The mouse is over the control.</summary>
    public bool Hovered { get; private set; }

    /// <summary>A pointer holds the control down.</summary>
    public bool Pressed => _pressId >= 0;

    public string HintText => _hint.text;

    /// <summary>What changes the control's look, for the check whether a frame needs drawing again.</summary>
    public int Look => (Focused ? 1 : 0) | (Hovered ? 2 : 0) | (Pressed ? 4 : 0) | (_padShown ? 8 : 0);

    /// <summary>Pixels per canvas unit of the picture, as the replay's own interface is drawn in it.</summary>
    public static float PixelsPerUnit(Rectangle picture) =>
        MathF.Min(picture.Width / Canvas.ReferenceWidth, picture.Height / Canvas.ReferenceHeight);

    /// <summary>The control in window pixels.</summary>
    public static RectangleF ControlBox(Rectangle picture)
    {
        float k = PixelsPerUnit(picture);
        return new RectangleF(picture.Right - (Right + ControlWidth) * k, picture.Top + ControlTop * k, ControlWidth * k, ControlHeight * k);
    }

    /// <summary>The line naming the keys, in window pixels.</summary>
    public static RectangleF HintBox(Rectangle picture)
    {
        float k = PixelsPerUnit(picture);
        return new RectangleF(picture.Right - (Right + HintWidth) * k, picture.Top + HintTop * k, HintWidth * k, HintHeight * k);
    }

    /// <summary>
    /// This frame's keys and pointers (window pixels); true when they ask to leave. Pointers already
    /// down when the replay came on screen (the click on Watch) count only once lifted and pressed again.
    /// </summary>
    public bool Update(in ReplayKeys keys, ReadOnlySpan<PointerState> pointers, Rectangle picture)
    {
        if (keys.PadConnected != _padShown) SetHint(keys.PadConnected);
        var box = ControlBox(picture);
        bool leave = keys.Back;
        if (keys.Move) Focused = true;
        if (keys.Submit)
        {
            // As in the menus: the first press shows where the focus is, the next one presses.
            if (Focused) leave = true;
            Focused = true;
        }

        Hovered = false;
        bool pressSeen = false;
        foreach (var p in pointers)
        {
            bool inside = box.Contains(p.Position.X, p.Position.Y);
            if (p.Id == UiSystem.MouseId && !p.Touch) Hovered = inside;
            bool wasDown = WasDown(p.Id);
            if (p.Id == _pressId)
            {
                pressSeen = true;
                if (!p.Down)
                {
                    _pressId = -1;
                    if (inside) leave = true;
                }
            }
            else if (_primed && p.Down && !wasDown && inside && _pressId < 0)
            {
                _pressId = p.Id;
                pressSeen = true;
                // A pointer in use: the keys' outline goes until they are used again.
                Focused = false;
            }
        }
        // The pointer that held it vanished (the window lost it): no click.
        if (_pressId >= 0 && !pressSeen) _pressId = -1;
        Remember(pointers);
        _primed = true;
        return leave;
    }

    bool WasDown(int id)
    {
        for (int i = 0; i < _wasCount; i++)
            if (_was[i].Id == id) return _was[i].Down;
        return false;
    }

    void Remember(ReadOnlySpan<PointerState> pointers)
    {
        _wasCount = Math.Min(pointers.Length, MaxPointers);
        for (int i = 0; i < _wasCount; i++) _was[i] = (pointers[i].Id, pointers[i].Down);
    }

    void SetHint(bool padConnected)
    {
        _padShown = padConnected;
        string way = Watching ? "leave" : "close";
        _hint.text = padConnected ? "Replay: Esc or B to " + way : "Replay: Esc to " + way;
    }

    /// <summary>Draws the control and the line under it over the picture.</summary>
    public void Draw(SpriteDrawer d, TextRenderer text, Rectangle picture, float textScale)
    {
        float k = PixelsPerUnit(picture);
        if (!(k > 0f)) return;
        var box = ControlBox(picture);
        if (Pressed)
        {
            float w = box.Width * PressedScale, h = box.Height * PressedScale;
            box = new RectangleF(box.X + (box.Width - w) * 0.5f, box.Y + (box.Height - h) * 0.5f, w, h);
            k *= PressedScale;
        }
        var atlas = d.Atlas;
        int face = atlas.Find("button");
        var frame = Frame(box.X, box.Y, box.Width, box.Height);
        d.DrawSliced(face, frame, XColor.White, Corner * k, frame.Width, 0f);
        if (Hovered && !Pressed)
        {
            d.BeginFlash(HoverTint, HoverTint.a, maskOnly: true);
            d.DrawSliced(face, frame, XColor.White, Corner * k, frame.Width, 0f);
            d.EndFlash();
            d.ApplyFlashes();
        }
        if (Focused || Hovered)
        {
            float pad = RingPad * k;
            var ring = Frame(box.X - pad, box.Y - pad, box.Width + pad * 2f, box.Height + pad * 2f);
            float corner = MathF.Min(RingCorner * k, MathF.Min(ring.Width, ring.Height) * 0.5f);
            d.DrawSliced(atlas.Find("focus_ring"), ring, XColor.White * (Focused ? 1f : HoverRingAlpha), corner, ring.Width, 0f);
        }
        // The icon on the left, the word beside it, as the game's labelled buttons have them.
        float icon = box.Height * 0.62f;
        d.DrawPicture(atlas.Find(Watching ? "icon_left" : "icon_close"), Frame(box.X + box.Height * 0.55f - icon * 0.5f, box.Y + (box.Height - icon) * 0.5f, icon, icon), XColor.White);
        if (!text.HasFonts) return;
        float textLeft = box.Height * 0.45f;
        text.Draw(d.Batch, _label, box.X + textLeft, box.Y, box.Width - textLeft * 2f, box.Height, k, textScale);
        var hint = HintBox(picture);
        text.Draw(d.Batch, _hint, hint.X, hint.Y, hint.Width, hint.Height, PixelsPerUnit(picture), textScale);
    }

    static PictureFrame Frame(float left, float top, float w, float h) => new()
    {
        Position = new Vector2(left + w * 0.5f, top + h * 0.5f),
        Width = w,
        Height = h,
        PivotX = w * 0.5f,
        PivotY = h * 0.5f,
    };
}
