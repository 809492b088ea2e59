namespace Skyknight.Platform;

/// <summary>
/// How the interface layer draws what it draws itself (a slider's track and knob, the stick, the
/// focus outline, hover and fill tints): the game's pictures and colours, set by the game. Without
/// them the host draws plain shapes in neutral colours.
/// </summary>
public sealed class UiStyle
{
    public Sprite? SliderTrack { get; set; }
    public Sprite? SliderKnob { get; set; }
    public Sprite? JoystickRing { get; set; }
    public Sprite? JoystickKnob { get; set; }
    /// <summary>The outline round the control keys or a pad would press.</summary>
    public Sprite? FocusRing { get; set; }
    /// <summary>The filled part of a slider's track.</summary>
    public Color SliderFill { get; set; } = Color.White;
    /// <summary>Laid over a control under the mouse.</summary>
    public Color HoverTint { get; set; } = Color.White.WithAlpha(0.28f);
}
