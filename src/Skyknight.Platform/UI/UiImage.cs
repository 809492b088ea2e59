namespace Skyknight.Platform;

/// <summary>How a picture shows only a part of itself.</summary>
public enum FillMethod : byte { None, Horizontal, Vertical, Radial }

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
