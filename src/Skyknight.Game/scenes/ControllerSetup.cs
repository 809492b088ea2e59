using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The controller panel, opened from the controls screen: the stick's dead zone and sensitivity as
/// sliders, and hold or toggle for the sword and for boost. The controls screen steps aside while it
/// is open, as the settings panel does for the assist panel.
/// </summary>
internal static class ControllerSetup
{
    // Tall enough for the note under the rows; wide enough for a caption, a slider and "100%" at 150% text.
    static readonly Vector2 PanelSize = new(1100f, 720f);
    static readonly Vector2 RowSize = new(940f, 96f);
    const float CaptionInset = 18f;
    /// <summary>Wide enough for "Stick sensitivity" at the largest text size.</summary>
    const float CaptionWidth = 410f;

    public static void AddPanel(World w, int order, GameObject parentOverlay, GameObject openButton)
    {
        var (overlay, panel) = SubPanel.Begin(w, ObjectNames.ControllerCanvas, order, "ControllerPanel", PanelSize, "Controller");
        var c = panel.AddComponent<SettingsController>();

        (c.deadZoneSlider, c.deadZoneText) = Slider(w, panel, "DeadZone", 0, "Stick dead zone", 0f, StickShape.LargestDeadZone, PlayerSettings.DeadZoneStep);
        c.deadZoneSlider.onValueChanged = _ => c.DeadZoneChanged();
        (c.sensitivitySlider, c.sensitivityText) = Slider(w, panel, "Sensitivity", 1, "Stick sensitivity", StickShape.LowestSensitivity, StickShape.HighestSensitivity, PlayerSettings.SensitivityStep);
        c.sensitivitySlider.onValueChanged = _ => c.SensitivityChanged();
        c.swordText = Cycle(w, panel, "SwordHold", 2, "Sword stays out", c.ToggleSword);
        c.boostText = Cycle(w, panel, "BoostHold", 3, "Boost", c.ToggleBoost);

        SubPanel.Finish(w, overlay, panel, "Controller", 4, RowSize.X, "Toggle: one press turns it on, the next one off.",
            ObjectNames.ControllerClose, c.deadZoneSlider, openButton, parentOverlay);
    }

    static GameObject Row(World w, GameObject panel, string name, int index) =>
        SubPanel.Row(w, panel, "ControllerRow_", name, index, RowSize);

    static void Caption(World w, GameObject row, string name, string text) =>
        Kit.TextNode(w, name, row, Kit.Left, new Vector2(CaptionInset + CaptionWidth * 0.5f, 0f), new Vector2(CaptionWidth, RowSize.Y), text, 44f, UiFont.Ui, TextAlign.Left);

    /// <summary>A slider row: caption, track and the value in percent at the right.</summary>
    static (UiSlider, UiText) Slider(World w, GameObject panel, string name, int index, string caption, float min, float max, float step)
    {
        var row = Row(w, panel, name, index);
        Caption(w, row, name + "Caption", caption);
        // The knob overhangs the track's ends by half its size, clear of the caption and of the value.
        var node = Kit.Node(w, name + "Slider", row, Kit.Left, new Vector2(CaptionInset + CaptionWidth + 60f + 100f, 0f), new Vector2(200f, 44f));
        var slider = node.AddComponent<UiSlider>();
        slider.minValue = min;
        slider.maxValue = max;
        slider.keyStep = step;
        var label = Kit.TextNode(w, name + "Label", row, Kit.Right, new Vector2(-65f, 0f), new Vector2(130f, RowSize.Y), "100%", 46f, UiFont.Ui, TextAlign.Right);
        return (slider, label.GetComponent<UiText>()!);
    }

    /// <summary>A row with a control that switches between "Hold" and "Toggle".</summary>
    static UiText Cycle(World w, GameObject panel, string name, int index, string caption, Action toggled)
    {
        var row = Row(w, panel, name, index);
        Caption(w, row, name + "Caption", caption);
        var cycle = Kit.LabelButton(w, name + "Toggle", row, Kit.Right, new Vector2(-120f, 0f), new Vector2(240f, 88f), SettingsController.Hold, "button_blue", null, 42f);
        SubPanel.OnPress(cycle, toggled);
        return Kit.LabelOf(cycle)!;
    }
}
