using System.Numerics;

namespace Skyknight.Platform;

/// <summary>A rectangle in canvas units: x to the right, y upwards, origin at the bottom left.</summary>
public readonly record struct UiBox(float x, float y, float width, float height)
{
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
}

/// <summary>The root of an interface tree, laid out on a 1920x1080 reference that scales with the window.</summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    /// <summary>Canvases with a higher order are drawn later, on top.</summary>
    public int sortingOrder { get; set; }

    /// <summary>The control or slider keys start on when this canvas comes on top; none means its top-left one.</summary>
    public Component? firstFocus { get; set; }

    /// <summary>
    /// What back (Esc, the pad's East button) does while this panel is on top and shows no close
    /// control: a panel that must be answered can still offer a way out (leave the game). None: back does nothing.
    /// </summary>
    public Action? onBack { get; set; }

    /// <summary>
    /// Drawn in the world instead of over the screen: its <see cref="referenceSize"/> canvas units
    /// span <see cref="worldSize"/> world units centred on its object (health bars over enemies).
    /// World canvases never catch the pointer.
    /// </summary>
    public bool worldSpace { get; set; }
    public Vector2 worldSize { get; set; } = Vector2.One;
    public Vector2 referenceSize { get; set; } = new(100f, 100f);
    /// <summary>For world canvases: drawn with the world's sprites at this order.</summary>
    public int worldSortingOrder { get; set; } = 30;

    internal override void OnWorldEnter() => world.Ui.Add(this);
    internal override void OnWorldExit() => world.Ui.Remove(this);
}

/// <summary>Where an interface element sits inside its parent, the way layout tools describe it.</summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    /// <summary>Offset of the pivot from the anchor point, in canvas units.</summary>
    public Vector2 anchoredPosition { get; set; }
    /// <summary>Size beyond the anchors' span, in canvas units.</summary>
    public Vector2 sizeDelta { get; set; } = new(100f, 100f);
    /// <summary>Uniform scale of the element and its children (button press feedback, pop-ins).</summary>
    public float scale { get; set; } = 1f;
    /// <summary>
    /// Neither drawn nor hit by pointers, with its children, while the object stays active: its
    /// behaviours and their rules go on underneath (controls a player does not need right now).
    /// </summary>
    public bool hidden { get; set; }

    public UiBox Compute(UiBox parent)
    {
        float minX = parent.x + parent.width * anchorMin.X;
        float maxX = parent.x + parent.width * anchorMax.X;
        float minY = parent.y + parent.height * anchorMin.Y;
        float maxY = parent.y + parent.height * anchorMax.Y;
        float w = (maxX - minX + sizeDelta.X) * scale;
        float h = (maxY - minY + sizeDelta.Y) * scale;
        float px = minX + (maxX - minX) * pivot.X + anchoredPosition.X;
        float py = minY + (maxY - minY) * pivot.Y + anchoredPosition.Y;
        return new UiBox(px - w * pivot.X, py - h * pivot.Y, w, h);
    }
}

public enum FillMethod : byte { None, Horizontal, Vertical, Radial }
public enum UiFont : byte { Ui, Display }
public enum TextAlign : byte { Left, Center, Right }

/// <summary>A picture in the interface, optionally filled only in part.</summary>
public sealed class UiImage : Graphic
{
    float _fill = 1f;

    public FillMethod fillMethod { get; set; }
    /// <summary>Fraction shown, kept within 0 to 1.</summary>
    public float fillAmount
    {
        get => _fill;
        set => _fill = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _fill;
    }
    /// <summary>Corner size in canvas units for a nine-slice stretch; 0 stretches the whole picture.</summary>
    public float sliceCorner { get; set; }
    public bool preserveAspect { get; set; }
    /// <summary>When false the image never catches the pointer.</summary>
    public bool raycastTarget { get; set; }
}

/// <summary>A text label. Setting the same text again costs nothing.</summary>
public sealed class UiText : Component
{
    string _text = "";

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text) || value == _text) return;
            _text = value;
            version++;
        }
    }

    /// <summary>Raised each time the shown text changes; the host re-measures only then.</summary>
    public int version { get; private set; }
    public UiFont font { get; set; }
    public float fontSize { get; set; } = 48f;
    public Color color { get; set; } = Color.FromHex("#2B2233");
    public Color outlineColor { get; set; } = Color.Clear;
    public float outlineWidth { get; set; }
    public TextAlign alignment { get; set; } = TextAlign.Center;
    public float lineSpacing { get; set; } = 1f;
    /// <summary>Breaks lines between words so each fits the label's width.</summary>
    public bool wordWrap { get; set; }
    /// <summary>Draws the text smaller, as far as needed, when it would not fit the label's box.</summary>
    public bool shrinkToFit { get; set; }
    /// <summary>
    /// Labels of one canvas with the same group (not 0) are drawn at one size, the largest all of
    /// them have room for: a row of buttons keeps even lettering when larger text fills one first.
    /// </summary>
    public int sizeGroup { get; set; }
}

/// <summary>
/// Puts the controls inside its object into a column of a panel laid out in columns: Up and Down keep
/// to the controls of the same column (the same number, on the same canvas) while it has one that
/// way, so a row that the next column has and this one lacks is not a stop on the way down.
/// </summary>
public sealed class UiNavColumn : Component
{
    public int column { get; set; }
}

/// <summary>An on-screen control that reports presses and releases to its object's behaviours.</summary>
public sealed class UiControl : Component
{
    public bool interactable { get; set; } = true;
    /// <summary>When false, keys and the pad never move the focus to it (pointer only).</summary>
    public bool navigable { get; set; } = true;
    public bool pressed { get; internal set; }
    public int pressCount { get; internal set; }

    /// <summary>The close control of its panel: Esc (or the pad's East button) presses it while it is shown and its panel is on top.</summary>
    public bool cancel { get; set; }

    /// <summary>Called on pointer down, before the behaviours' OnPointerDown.</summary>
    public Action? onPressed { get; set; }
    /// <summary>Called on pointer up, wherever the pointer is.</summary>
    public Action? onReleased { get; set; }
    /// <summary>Called on pointer up over the control (a click).</summary>
    public Action? onClick { get; set; }

    /// <summary>Shrinks a little while held, so a press is felt.</summary>
    public float pressedScale { get; set; } = 0.92f;

    internal override void OnWorldEnter() => world.Ui.Add(this);
    internal override void OnWorldExit() => world.Ui.Remove(this);
}

/// <summary>A horizontal slider; listeners hear only real changes of its value.</summary>
public sealed class UiSlider : Component
{
    float _value;

    public float minValue { get; set; }
    public float maxValue { get; set; } = 1f;
    public Action<float>? onValueChanged { get; set; }
    public bool interactable { get; set; } = true;
    /// <summary>How far one press of Left or Right moves it, in its own units; 0 moves it 5% of its range.</summary>
    public float keyStep { get; set; }

    public float value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value) return;
            _value = v;
            onValueChanged?.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float v) => _value = Clamp(v);

    public float normalizedValue => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0f;

    float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, minValue, MathF.Max(minValue, maxValue)) : _value;

    internal override void OnWorldEnter() => world.Ui.Add(this);
    internal override void OnWorldExit() => world.Ui.Remove(this);
}

/// <summary>The on-screen stick: drag inside its area, read two axes in -1 to 1.</summary>
public sealed class Joystick : Component
{
    public float Horizontal { get; internal set; }
    public float Vertical { get; internal set; }
    /// <summary>Travel of the knob, in canvas units, for a full deflection.</summary>
    public float radius { get; set; } = 110f;
    public bool held { get; internal set; }

    internal void Set(Vector2 v)
    {
        float len = v.Length();
        if (len > 1f) v /= len;
        Horizontal = float.IsFinite(v.X) ? v.X : 0f;
        Vertical = float.IsFinite(v.Y) ? v.Y : 0f;
    }

    internal override void OnWorldEnter() => world.Ui.Add(this);
    internal override void OnWorldExit() => world.Ui.Remove(this);
}
