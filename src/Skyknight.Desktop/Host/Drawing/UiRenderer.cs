/*
 * Turns each canvas's object tree into pixel rectangles and sends them to the sprite drawer,
 * queuing labels for a later pass. Draw sorts the canvases and, for each, runs the recursive
 * Visit, which hands every object its parent's box and a mapping and calls the image, slider,
 * stick and focus ring helpers. Canvas space has y pointing up and pixels have y pointing down, so
 * Visit flips y once and the helpers work in pixels only. The scale, screen height and built-in
 * sprites are fields that Draw must set before any helper runs, and the label and canvas arrays
 * are scratch space reused between calls.
 */
using Microsoft.Xna.Framework;
using Skyknight.Desktop.Host.Atlas;
using Skyknight.Platform;
using XColor = Microsoft.Xna.Framework.Color;

namespace Skyknight.Desktop.Host.Drawing;

/// <summary>
/// Draws the canvases in sorting order. Each canvas is walked depth-first in child order; its
/// pictures are drawn as they come and its labels after them, so a canvas costs about two draw
/// calls (the atlas, then the font texture).
/// </summary>
internal sealed class UiRenderer
{
    const float Deg2Rad = MathF.PI / 180f;
    /// <summary>How far the focus outline stands out from its control, and its corner, in canvas units.</summary>
    const float RingPad = 14f;
    /// <summary>
    /// An upper limit: DrawFocusRing lowers it to half the outline's shorter side on small
    /// controls.
    /// </summary>
    const float RingCorner = 48f;
    /// <summary>Under the mouse a control gets a fainter outline, so hover and focus read apart.</summary>
    const float HoverRingAlpha = 0.4f;
    static readonly Skyknight.Platform.Color Gold = Skyknight.Platform.Color.FromHex("#FFC93C");
    /// <summary>
    /// Its alpha doubles as the strength of the hover flash, which DrawImage also multiplies by the
    /// picture's own alpha.
    /// </summary>
    static readonly Skyknight.Platform.Color HoverTint = Skyknight.Platform.Color.White.WithAlpha(0.28f);

    /// <summary>
    /// A label waiting for its canvas's pictures to finish. The rectangle is in pixels from the top
    /// left with any pressed shrink already applied, and Ppu is pixels per canvas unit at that
    /// shrink.
    /// </summary>
    struct TextItem
    {
        public UiText Text;
        public float Left, Top, Width, Height, Ppu;
        public int Face;
    }

    /// <summary>A canvas point maps to o + k·p: how pressed controls shrink their whole subtree.</summary>
    readonly record struct Mapping(Vector2 O, float K)
    {
        public Vector2 Apply(Vector2 p) => O + p * K;
    }

    /// <summary>
    /// Holds the labels of one canvas at a time; only the first _textCount entries count.
    /// </summary>
    TextItem[] _texts = new TextItem[64];
    int _textCount;
    Canvas[] _canvases = new Canvas[8];
    /// <summary>
    /// The world the sprites below were looked up in; passing another world to Draw looks them up
    /// again.
    /// </summary>
    World? _spritesOf;
    Sprite? _track, _knob, _ring, _stickKnob, _focusRing;
    /// <summary>
    /// Pixels per canvas unit before any mapping.
    /// </summary>
    float _scale;
    int _screenH;

    /// <summary>The controls (buttons, sliders, sticks) are not drawn: a replay is watched, not played.</summary>
    public bool HideControls { get; set; }

    public void Draw(World world, SpriteDrawer d, TextRenderer text, int screenW, int screenH)
    {
        var ui = world.Ui;
        _scale = ui.Scale;
        _screenH = screenH;
        if (_spritesOf != world)
        {
            _spritesOf = world;
            _track = world.Graphics.Sprite("slider_track");
            _knob = world.Graphics.Sprite("slider_knob");
            _ring = world.Graphics.Sprite("joystick_ring");
            _stickKnob = world.Graphics.Sprite("joystick_knob");
            _focusRing = world.Graphics.Sprite("focus_ring");
        }

        // Stable insertion sort by sorting order: ties keep the order the canvases were made in.
        var list = ui.Canvases;
        // Nothing is copied over, because the loop below refills the array from the start.
        if (_canvases.Length < list.Count) _canvases = new Canvas[list.Count * 2];
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            int j = n++;
            // The strict comparison is what keeps ties stable: orders 5, 0, 5 become 0, 5, 5 with
            // the earlier 5 still first. Using >= would swap equal canvases.
            while (j > 0 && _canvases[j - 1].sortingOrder > c.sortingOrder)
            {
                _canvases[j] = _canvases[j - 1];
                j--;
            }
            _canvases[j] = c;
        }

        // World canvases (bars over enemies) first, under every screen canvas; then the screen's.
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < n; i++)
            {
                var canvas = _canvases[i];
                if (canvas.worldSpace != (pass == 0)) continue;
                if (!canvas.gameObject.activeInHierarchy || !ui.TryGetBox(canvas.gameObject, out var box)) continue;
                var mapping = new Mapping(Vector2.Zero, 1f);
                // Screen canvases keep the identity mapping. A world canvas that can't be placed
                // is skipped for this frame.
                if (canvas.worldSpace && !TryWorldMapping(world, canvas, screenW, screenH, out mapping)) continue;
                _textCount = 0;
                Visit(canvas.gameObject, box, mapping, d, isRoot: true);
                d.ApplyFlashes();
                if (_textCount == 0 || !text.HasFonts) continue;
                // Labels that share a size first tell it what room each has.
                text.BeginGroups();
                for (int t = 0; t < _textCount; t++)
                {
                    ref var it = ref _texts[t];
                    // This has to run over the whole canvas before the first label is drawn, or
                    // early labels of a group would be sized without the later ones.
                    if (it.Text.sizeGroup != 0 && !d.Probing) text.NoteGroup(it.Text, it.Ppu, it.Width, it.Height, ui.textScale);
                }
                // Labels grouped by face: each face has its own glyph texture.
                for (int face = 0; face < 2; face++)
                    for (int t = 0; t < _textCount; t++)
                    {
                        ref var it = ref _texts[t];
                        // Only faces 0 and 1 are gone through, so FaceOf must return one of these
                        // for a label to show.
                        if (it.Face != face) continue;
                        if (d.Probing) TextRenderer.Mix(d, it.Text, it.Left, it.Top, it.Width, it.Height, it.Ppu, ui.textScale);
                        else text.Draw(d.Batch, it.Text, it.Left, it.Top, it.Width, it.Height, it.Ppu, ui.textScale);
                    }
                // Drops the references, so the scratch array does not keep removed labels alive.
                Array.Clear(_texts, 0, _textCount);
            }
        Array.Clear(_canvases, 0, n);

        // Draws one object and then its children, so children lie over their parent. Any early
        // return here leaves out the whole subtree, not just this object. The box stays in
        // unshrunk canvas units; only the mapping carries the shrink.
        void Visit(GameObject go, UiBox parentBox, Mapping map, SpriteDrawer drawer, bool isRoot)
        {
            if (!go.activeSelf) return;
            UiRect? rect = null;
            UiImage? image = null;
            UiText? label = null;
            UiControl? control = null;
            UiSlider? slider = null;
            Joystick? stick = null;
            bool nestedCanvas = false;
            int count = go.ComponentCount;
            // The first component of each kind wins; further ones of the same kind are ignored.
            for (int c = 0; c < count; c++)
            {
                switch (go.GetComponentAt(c))
                {
                    case UiRect r: rect ??= r; break;
                    case UiImage im: image ??= im; break;
                    case UiText tx: label ??= tx; break;
                    case UiControl ct: control ??= ct; break;
                    case UiSlider sl: slider ??= sl; break;
                    case Joystick js: stick ??= js; break;
                    case Canvas: nestedCanvas = !isRoot; break;
                }
            }
            if (nestedCanvas) return; // drawn as a canvas of its own
            if (HideControls && (control != null || slider != null || stick != null)) return;
            if (rect != null && rect.hidden) return;
            // The root's box was already worked out by the Ui, and an object without a rect passes
            // its parent's box on unchanged.
            var box = rect != null && !isRoot ? rect.Compute(parentBox) : parentBox;
            if (control != null && control.pressed && control.pressedScale > 0f && float.IsFinite(control.pressedScale))
            {
                float f = control.pressedScale;
                // Shrinks about the box's centre, on top of any shrink from above. With O 0, K 1,
                // f 0.9 and a centre at 100, O becomes 10 and K 0.9: the centre still lands on 10
                // + 90 = 100, while a point at 0 moves in to 10.
                map = new Mapping(map.O + box.center * (map.K * (1f - f)), map.K * f);
            }
            var min = map.Apply(new Vector2(box.x, box.y));
            float bw = box.width * map.K, bh = box.height * map.K;
            float ppu = _scale * map.K;
            // The upper edge in canvas space becomes the top in pixels: on a 1080 pixel screen at
            // scale 2, a box from y 100 to 150 gets top 1080 - 300 = 780 and height 100.
            float left = min.X * _scale, top = _screenH - (min.Y + bh) * _scale;
            float w = bw * _scale, h = bh * _scale;

            Component? pressable = (Component?)control ?? slider;
            bool hovered = pressable != null && ReferenceEquals(pressable, ui.ShownHover) && !(control?.pressed ?? false);
            // A hovered slider does not lighten its image; DrawSlider lightens the knob instead.
            if (image != null) DrawImage(image, drawer, left, top, w, h, ppu, hovered && control != null);
            if (slider != null) DrawSlider(slider, drawer, left, top, w, h, hovered);
            // Focus is tested first, so a control with both focus and hover gets one outline at
            // full strength.
            if (pressable != null && ReferenceEquals(pressable, ui.ShownFocus)) DrawFocusRing(drawer, left, top, w, h, ppu, 1f);
            else if (hovered) DrawFocusRing(drawer, left, top, w, h, ppu, HoverRingAlpha);
            if (stick != null) DrawStick(stick, drawer, left, top, w, h, ppu);
            if (label != null)
            {
                if (_textCount == _texts.Length) Array.Resize(ref _texts, _texts.Length * 2);
                _texts[_textCount++] = new TextItem { Text = label, Left = left, Top = top, Width = w, Height = h, Ppu = ppu, Face = textFace(label) };
            }
            var tr = go.transform;
            for (int c = 0; c < tr.childCount; c++) Visit(tr.GetChild(c).gameObject, box, map, drawer, isRoot: false);
        }

        int textFace(UiText label) => text.FaceOf(label);
    }

    /// <summary>
    /// Where a world canvas lands: its reference box spans its world size around its object, seen
    /// through the main camera, expressed as the canvas mapping the screen canvases use.
    /// </summary>
    bool TryWorldMapping(World world, Canvas canvas, int screenW, int screenH, out Mapping mapping)
    {
        mapping = default;
        var cam = world.Graphics.MainCamera;
        // The comparisons are negated so that NaN is turned away along with zero and negative
        // values.
        if (cam == null || !(cam.viewWidth > 0f) || !(_scale > 0f) || !(canvas.referenceSize.X > 0f)) return false;
        float ppu = screenW / cam.viewWidth;
        var c = canvas.transform.position;
        var camPos = cam.transform.position;
        // Taken from the widths alone. A canvas 2 world units wide with reference width 200, at
        // 100 pixels per world unit and scale 2, gives 0.5: its 200 units then cover 200 * 0.5 * 2
        // = 200 pixels, which is 2 world units.
        float k = canvas.worldSize.X / canvas.referenceSize.X * ppu / _scale;
        float ox = ((c.X - canvas.worldSize.X * 0.5f - camPos.X) * ppu + screenW * 0.5f) / _scale;
        // Measured up from the bottom of the screen, not down from the top, because Visit does the
        // flip later.
        float oy = (screenH * 0.5f + (c.Y - canvas.worldSize.Y * 0.5f - camPos.Y) * ppu) / _scale;
        mapping = new Mapping(new Vector2(ox, oy), k);
        return float.IsFinite(ox) && float.IsFinite(oy) && float.IsFinite(k);
    }

    /// <summary>A clear outline around the control keys or a pad would press.</summary>
    void DrawFocusRing(SpriteDrawer d, float left, float top, float w, float h, float ppu, float alpha)
    {
        if (!(w > 0f) || !(h > 0f) || _focusRing == null) return;
        float pad = RingPad * ppu;
        var frame = Centered(left + w * 0.5f, top + h * 0.5f, w + pad * 2f, h + pad * 2f);
        // Keeps opposite corners from overlapping: a 200 by 40 control at ppu 1 has a 228 by 68
        // outline, so the corner is 34 rather than 48.
        float corner = MathF.Min(RingCorner * ppu, MathF.Min(frame.Width, frame.Height) * 0.5f);
        d.DrawSliced(d.Atlas.IndexOf(_focusRing), frame, XColor.White * alpha, corner, frame.Width, 0f);
    }

    /// <summary>
    /// Takes the box in pixels and applies the image's own fitting, animation, fill and flash. An
    /// image that ends up with no area or no alpha draws nothing, not even its flash.
    /// </summary>
    void DrawImage(UiImage image, SpriteDrawer d, float left, float top, float w, float h, float ppu, bool hovered = false)
    {
        if (!(w > 0f) || !(h > 0f)) return;
        int index = image.sprite != null ? d.Atlas.IndexOf(image.sprite) : AtlasImage.White;
        var color = SpriteDrawer.Premultiply(image.color, image.animAlpha);
        if (color.A == 0) return;
        bool flash = image.flashAmount > 0f;
        // Fits the picture inside the box and centres it: a square picture in a 200 by 100 box
        // becomes 100 by 100, moved 50 to the right. Sliced images are left out because they
        // stretch to fill the box.
        if (image.preserveAspect && image.sliceCorner <= 0f)
        {
            var r = d.Atlas.Picture(index);
            float aspect = r.Height > 0 ? (float)r.Width / r.Height : 1f;
            float fw = MathF.Min(w, h * aspect), fh = fw / aspect;
            left += (w - fw) * 0.5f;
            top += (h - fh) * 0.5f;
            w = fw;
            h = fh;
        }
        float sx = image.animScale.X, sy = image.animScale.Y;
        // Offset y and the angle change sign because pixel y points down. A negative scale becomes
        // a flip, which cancels out against a flip already set, so the sizes stay positive.
        var frame = new PictureFrame
        {
            Position = new Vector2(left + w * 0.5f + image.animOffset.X * ppu, top + h * 0.5f - image.animOffset.Y * ppu),
            Width = w * MathF.Abs(sx),
            Height = h * MathF.Abs(sy),
            Rotation = -image.animAngle * Deg2Rad,
            FlipX = image.flipX ^ (sx < 0f),
            FlipY = image.flipY ^ (sy < 0f),
        };
        // The centre is the pivot, so scaling and turning leave the picture's middle in place.
        frame.PivotX = frame.Width * 0.5f;
        frame.PivotY = frame.Height * 0.5f;
        if (!(frame.Width > 0f) || !(frame.Height > 0f)) return;
        if (flash) d.BeginFlash(image.flashColor, WorldRenderer.FlashStrength(image, image.animAlpha));
        DrawPicture(image, index, frame, color, ppu, d);
        if (flash) d.EndFlash();
        // Under the mouse: the control's own shape, lightened.
        if (hovered)
        {
            // The picture itself is already drawn, so this second pass only adds its shape to the
            // flash.
            d.BeginFlash(HoverTint, Math.Clamp(HoverTint.a * image.animAlpha, 0f, 1f), maskOnly: true);
            DrawPicture(image, index, frame, color, ppu, d);
            d.EndFlash();
        }
        // Laid on at once, so the control's own icon and words stay clear of it.
        d.ApplyFlashes();
    }

    static void DrawPicture(UiImage image, int index, in PictureFrame f, XColor color, float ppu, SpriteDrawer d)
    {
        float fill = image.fillAmount;
        // Pixels kept from the left edge and pixels cut from the top. A vertical fill of 0.3 on a
        // 100 pixel picture cuts 70, so it fills from the bottom up.
        float clipRight = f.Width, clipTop = 0f;
        switch (image.fillMethod)
        {
            case FillMethod.Horizontal: clipRight = f.Width * fill; break;
            case FillMethod.Vertical: clipTop = f.Height * (1f - fill); break;
            case FillMethod.Radial:
                d.DrawRadial(index, f, color, fill);
                return;
        }
        // Slicing is tested before the fill, since a sliced picture takes the clip edges too; a
        // radial fill has already returned and ignores slicing.
        if (image.sliceCorner > 0f) d.DrawSliced(index, f, color, image.sliceCorner * ppu, clipRight, clipTop);
        else if (image.fillMethod == FillMethod.None) d.DrawPicture(index, f, color);
        else d.DrawCropped(index, f, color, clipRight, clipTop);
    }

    static PictureFrame Centered(float cx, float cy, float w, float h) => new()
    {
        Position = new Vector2(cx, cy),
        Width = w,
        Height = h,
        PivotX = w * 0.5f,
        PivotY = h * 0.5f,
    };

    void DrawSlider(UiSlider slider, SpriteDrawer d, float left, float top, float w, float h, bool hovered = false)
    {
        if (!(w > 0f) || !(h > 0f)) return;
        float cy = top + h * 0.5f;
        var track = Centered(left + w * 0.5f, cy, w, h);
        int trackIndex = d.Atlas.IndexOf(_track!);
        d.DrawPicture(trackIndex, track, XColor.White);
        // The gold part: the track's own shape, up to the value.
        float v = Math.Clamp(slider.normalizedValue, 0f, 1f);
        if (v > 0f)
        {
            d.BeginFlash(Gold, 1f, maskOnly: true);
            d.DrawCropped(trackIndex, track, XColor.White, w * v, 0f);
            d.EndFlash();
            d.ApplyFlashes(); // under the knob
        }
        // The knob keeps its size relative to the track, as the art draws them.
        int knobIndex = d.Atlas.IndexOf(_knob!);
        // With a track picture 24 high and a knob picture 48 high, a 30 pixel track gets a 60
        // pixel knob.
        float knob = h * RatioOf(d, knobIndex, trackIndex);
        // The knob's centre runs over the full track, so half of it hangs over the edge at 0 and
        // at 1.
        var knobFrame = Centered(left + w * v, cy, knob, knob);
        d.DrawPicture(knobIndex, knobFrame, XColor.White);
        if (hovered)
        {
            d.BeginFlash(HoverTint, Math.Clamp(HoverTint.a, 0f, 1f), maskOnly: true);
            d.DrawPicture(knobIndex, knobFrame, XColor.White);
            d.EndFlash();
            d.ApplyFlashes();
        }
    }

    /// <summary>Height of one picture over another's, as drawn at the reference size (1 if unknown).</summary>
    static float RatioOf(SpriteDrawer d, int index, int relativeTo)
    {
        int a = d.Atlas.Picture(index).Height, b = d.Atlas.Picture(relativeTo).Height;
        return a > 0 && b > 0 && index != AtlasImage.Placeholder && relativeTo != AtlasImage.Placeholder ? (float)a / b : 1f;
    }

    void DrawStick(Joystick stick, SpriteDrawer d, float left, float top, float w, float h, float ppu)
    {
        if (!(w > 0f) || !(h > 0f)) return;
        float cx = left + w * 0.5f, cy = top + h * 0.5f;
        int ringIndex = d.Atlas.IndexOf(_ring!), knobIndex = d.Atlas.IndexOf(_stickKnob!);
        d.DrawPicture(ringIndex, Centered(cx, cy, w, h), XColor.White);
        // When either picture is a placeholder the knob is half the ring, because RatioOf would
        // return 1 and the knob would cover it.
        float ratio = ringIndex == AtlasImage.Placeholder || knobIndex == AtlasImage.Placeholder ? 0.5f : RatioOf(d, knobIndex, ringIndex);
        float knob = MathF.Min(w, h) * ratio;
        float r = stick.radius * ppu;
        // The radius is in canvas units: at radius 80, ppu 1.5 and Horizontal 0.5 the knob sits 60
        // pixels right of centre. Vertical is subtracted so that a positive value moves it up.
        d.DrawPicture(knobIndex, Centered(cx + stick.Horizontal * r, cy - stick.Vertical * r, knob, knob), XColor.White);
    }
}
