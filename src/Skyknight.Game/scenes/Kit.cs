using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Small builders the scenes are assembled with, so scene files read as layout, not plumbing.</summary>
internal static class Kit
{
    // Anchor points of the interface (x right, y up).
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);

    public static readonly Color Ink = Color.FromHex("#2B2233");
    public static readonly Color Cream = Color.FromHex("#FFF6E5");
    public static readonly Color Gold = Color.FromHex("#FFC93C");
    public static readonly Color HealthRed = Color.FromHex("#E8413C");
    public static readonly Color TrailYellow = Color.FromHex("#FFD24A");

    public static Sprite Spr(World w, string name) => w.Graphics.Sprite(name);

    public static Sprite[] Frames(World w, string name, int count)
    {
        // Numbering starts at 0: a count of 4 for "hero_fly" loads hero_fly_0 to hero_fly_3, so
        // the sprite names need consecutive numbers without padding.
        var frames = new Sprite[count];
        for (int i = 0; i < count; i++) frames[i] = w.Graphics.Sprite(name + "_" + i);
        return frames;
    }

    public static GameObject Obj(World w, string name, Vector3 position, Transform? parent = null, string? tag = null)
    {
        var go = w.CreateObject(name, parent);
        // Without a parent the position is in world space; with one it is an offset that moves
        // along with the parent.
        if (parent == null) go.transform.position = position;
        else go.transform.localPosition = position;
        if (tag != null) go.tag = tag;
        return go;
    }

    /// <summary>
    /// Returns the renderer rather than the object, so a caller can go on to set its colour or keep
    /// it.
    /// </summary>
    public static SpriteRenderer AddSprite(GameObject go, string sprite, Vector2 size, int order)
    {
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = go.world.Graphics.Sprite(sprite);
        r.size = size;
        r.sortingOrder = order;
        return r;
    }

    public static GameObject WorldSprite(World w, string name, string sprite, Vector3 position, Vector2 size, int order, Transform? parent = null)
    {
        var go = Obj(w, name, position, parent);
        AddSprite(go, sprite, size, order);
        return go;
    }

    public static GameObject Camera(World w)
    {
        var go = Obj(w, "Main Camera", new Vector3(0f, 0f, -10f));
        go.tag = Tags.MainCamera;
        go.AddComponent<Camera>();
        var sizer = go.AddComponent<ViewportSizer>();
        sizer.size = 24f;
        sizer.fitWidth = true;
        return go;
    }

    /// <summary>
    /// A higher order lies on top: the run scene gives its HUD 0 and the opening veil 50, with the
    /// pause panels between them.
    /// </summary>
    public static GameObject Canvas(World w, string name, int order)
    {
        var go = w.CreateObject(name);
        go.AddComponent<Canvas>().sortingOrder = order;
        return go;
    }

    /// <summary>An interface element at an anchor of its parent, offset by <paramref name="pos"/> canvas units.</summary>
    public static GameObject Node(World w, string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = w.CreateObject(name, parent.transform);
        var r = go.AddComponent<UiRect>();
        // Both anchors are one point, so sizeDelta is the full size, and the centred pivot makes
        // pos the place of the middle. The hero portrait, 160 wide at (105, -100) from the top
        // left, covers 25 to 185 across and 20 to 180 down.
        r.anchorMin = anchor;
        r.anchorMax = anchor;
        r.pivot = new Vector2(0.5f, 0.5f);
        r.anchoredPosition = pos;
        r.sizeDelta = size;
        return go;
    }

    /// <summary>An element that fills its parent.</summary>
    public static GameObject Fill(World w, string name, GameObject parent)
    {
        var go = w.CreateObject(name, parent.transform);
        var r = go.AddComponent<UiRect>();
        // With the anchors on opposite corners, sizeDelta is the difference from the parent's
        // size; zero makes the two equal, and the element follows when the parent changes size.
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.sizeDelta = Vector2.Zero;
        return go;
    }

    public static UiImage Image(GameObject go, string sprite, Color? color = null, float slice = 0f)
    {
        var img = go.AddComponent<UiImage>();
        img.sprite = go.world.Graphics.Sprite(sprite);
        img.color = color ?? Color.White;
        img.sliceCorner = slice;
        return img;
    }

    public static GameObject ImageNode(World w, string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size, string sprite, Color? color = null, float slice = 0f)
    {
        var go = Node(w, name, parent, anchor, pos, size);
        Image(go, sprite, color, slice);
        return go;
    }

    public static UiText Text(GameObject go, string text, float size, UiFont font = UiFont.Ui, TextAlign align = TextAlign.Center, Color? color = null, float outline = 0f)
    {
        var t = go.AddComponent<UiText>();
        t.text = text;
        t.fontSize = size;
        t.font = font;
        t.alignment = align;
        t.color = color ?? Ink;
        // Without an outline the component's own outline settings are left alone; with one, its
        // colour is Ink whatever the text colour is.
        if (outline > 0f)
        {
            t.outlineWidth = outline;
            t.outlineColor = Ink;
        }
        return t;
    }

    public static GameObject TextNode(World w, string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size, string text, float fontSize, UiFont font = UiFont.Ui, TextAlign align = TextAlign.Center, Color? color = null, float outline = 0f)
    {
        var go = Node(w, name, parent, anchor, pos, size);
        Text(go, text, fontSize, font, align, color, outline);
        return go;
    }

    /// <summary>A text label on the sky: white with a dark outline so it reads on any background.</summary>
    public static GameObject SkyText(World w, string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size, string text, float fontSize, TextAlign align = TextAlign.Center, UiFont font = UiFont.Ui) =>
        TextNode(w, name, parent, anchor, pos, size, text, fontSize, font, align, Color.White, outline: MathF.Max(3f, fontSize * 0.07f));

    /// <summary>
    /// The mark of an assisted run: the assist icon and the word "Assist" beside it, hidden until
    /// shown. <paramref name="sky"/> draws the word white and outlined, for the run's interface.
    /// </summary>
    public static GameObject AssistMark(World w, string name, GameObject parent, Vector2 anchor, Vector2 pos, float height, bool sky = false)
    {
        var mark = Node(w, name, parent, anchor, pos, new Vector2(height * 5f, height));
        ImageNode(w, name + "Icon", mark, Left, new Vector2(height * 0.5f, 0f), new Vector2(height, height), "icon_assist");
        var word = new Vector2(height * 3.9f, height * 1.2f);
        var wordPos = new Vector2(height * 1.2f + word.X * 0.5f, 0f);
        if (sky) SkyText(w, name + "Text", mark, Left, wordPos, word, "Assist", height * 0.85f, TextAlign.Left);
        else TextNode(w, name + "Text", mark, Left, wordPos, word, "Assist", height * 0.85f, UiFont.Ui, TextAlign.Left, Ink);
        mark.SetActive(false);
        return mark;
    }

    /// <summary>A pressable control: a face, an optional icon, and the control itself.</summary>
    public static GameObject Button(World w, string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size, string face, string? icon = null, float iconScale = 0.6f, float slice = 0f)
    {
        var go = Node(w, name, parent, anchor, pos, size);
        Image(go, face, null, slice);
        go.AddComponent<UiControl>();
        if (icon != null)
        {
            // Measured from the shorter side so the icon fits a wide or a tall face: 150 by 150 at
            // 0.6 gives a 90 unit icon.
            float s = MathF.Min(size.X, size.Y) * iconScale;
            ImageNode(w, name + "Icon", go, Center, Vector2.Zero, new Vector2(s, s), icon);
        }
        return go;
    }

    /// <summary>A wide button with a label (and an optional icon on its left).</summary>
    /// <summary>A labelled button's label object is the button's name with this after it.</summary>
    const string LabelSuffix = "Label";

    /// <summary>The label of a button made by <see cref="LabelButton"/>.</summary>
    public static UiText? LabelOf(GameObject button) => button.transform.Find(button.name + LabelSuffix)?.gameObject.GetComponent<UiText>();

    public static GameObject LabelButton(World w, string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size, string label, string face = "button", string? icon = null, float fontSize = 52f)
    {
        var go = Button(w, name, parent, anchor, pos, size, face, null, 0.6f, slice: 40f);
        float iconSize = size.Y * 0.62f;
        float textLeft = 0f;
        if (icon != null)
        {
            ImageNode(w, name + "Icon", go, Left, new Vector2(size.Y * 0.55f, 0f), new Vector2(iconSize, iconSize), icon);
            textLeft = size.Y * 0.45f;
        }
        var text = Node(w, name + LabelSuffix, go, Center, new Vector2(textLeft, 0f), new Vector2(size.X - textLeft * 2f, size.Y));
        // On the red face dark letters lose their contrast for players who see red as dark:
        // there the label is light with a dark outline, readable whatever the face looks like.
        if (face == "button_red") Text(text, label, fontSize, UiFont.Ui, TextAlign.Center, Cream, outline: MathF.Max(3f, fontSize * 0.07f));
        else Text(text, label, fontSize, UiFont.Ui, TextAlign.Center, Ink);
        return go;
    }

    /// <summary>
    /// The labels of a row of label buttons drawn at one size, so larger text that fills one button
    /// first does not leave it smaller than its neighbours. <paramref name="group"/> is the row's
    /// number on its canvas.
    /// </summary>
    public static void ShareLabelSize(int group, params GameObject[] buttons)
    {
        foreach (var b in buttons)
            if (b.transform.Find(b.name + "Label")?.gameObject.GetComponent<UiText>() is { } label) label.sizeGroup = group;
    }

    /// <summary>A rounded cream panel with a dark outline.</summary>
    public static GameObject Panel(World w, string name, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = ImageNode(w, name, parent, anchor, pos, size, "panel", null, slice: 48f);
        // Makes the panel itself catch presses, so they do not fall through to what lies behind
        // it. ImageNode has just added the image, so the lookup finds it.
        go.GetComponent<UiImage>()!.raycastTarget = true;
        return go;
    }

    /// <summary>
    /// A template whose copies are one animated picture, named and tagged alike at the origin, that
    /// <paramref name="fit"/> fits out (colliders, behaviours, parts). Every copy shares
    /// <paramref name="anim"/>, which the scene builds once.
    /// </summary>
    public static Template Actor(string name, string? tag, string sprite, Vector2 size, int order, AnimatorController anim, Action<GameObject, Animator> fit) =>
        new(name, w =>
        {
            var go = Obj(w, name, Vector3.Zero, tag: tag);
            AddSprite(go, sprite, size, order);
            // Comes last, so fit finds the sprite renderer and the animator in place. This body
            // runs when the template invokes it, not when Actor is called, and it leaves the
            // object at the origin.
            fit(go, Animate(go, anim));
            return go;
        });

    public static Animator Animate(GameObject go, AnimatorController controller, Graphic? target = null)
    {
        var a = go.AddComponent<Animator>();
        a.controller = controller;
        a.target = target;
        return a;
    }

    /// <summary>
    /// Clips loop at 10 frames a second unless told otherwise. A one-shot that should give way to
    /// another clip passes both loop: false and next, as the hero's attack does to return to fly.
    /// </summary>
    public static AnimationClip Clip(string name, Sprite[] frames, float fps = 10f, bool loop = true, string? next = null, ClipMotion motion = default, float duration = 0f, bool blinking = false) =>
        new(name, frames, fps, loop, next, motion, duration, blinking);
}
