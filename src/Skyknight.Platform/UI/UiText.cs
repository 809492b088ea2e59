namespace Skyknight.Platform;

/// <summary>The two faces of the interface's text.</summary>
public enum UiFont : byte { Ui, Display }

/// <summary>Where lines sit in their label.</summary>
public enum TextAlign : byte { Left, Center, Right }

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
    Color? _color;

    /// <summary>The text's colour; until one is set, the world's <see cref="UiSystem.DefaultTextColor"/>.</summary>
    public Color color
    {
        get => _color ?? (IsAttached ? world.Ui.DefaultTextColor : UiSystem.NeutralTextColor);
        set => _color = value;
    }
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
