using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The accessibility rows of the settings panel, the right column under its header: flashing,
/// motion, text size, game speed and skipping the intro.
/// </summary>
internal static class AccessRows
{
    public static void Build(SettingsPanel p)
    {
        var w = p.World;
        var access = p.Panel.AddComponent<SettingsAccess>();
        access.boxOn = Kit.Spr(w, "checkbox_on");
        access.boxOff = Kit.Spr(w, "checkbox_off");

        access.flashingBox = Toggle(p, "ReduceFlashing", SettingsPanel.AccessColumn, "Reduce flashing", access.ToggleFlashing);
        access.motionBox = Toggle(p, "ShakeAndMotion", SettingsPanel.AccessColumn, "Reduce motion", access.ToggleMotion);

        var textRow = p.AddRow("TextScale", SettingsPanel.AccessColumn);
        p.Caption(textRow, "TextScaleCaption", "Text size");
        var cycle = Kit.LabelButton(w, "TextScaleToggle", textRow, Kit.Right, new Vector2(-120f, 0f), new Vector2(240f, 88f), "100%", "button_blue", null, 42f);
        access.textScaleText = Kit.LabelOf(cycle);
        cycle.OnClick(() =>
        {
            access.CycleTextScale();
            AudioManager.instance?.PlaySFX(SoundNames.Click);
        });

        var speedRow = p.AddRow("GameSpeed", SettingsPanel.AccessColumn);
        p.Caption(speedRow, "GameSpeedCaption", "Game speed", 330f);
        // The knob is drawn about twice the track's height and overhangs both ends by half its size.
        var sliderObject = Kit.Node(w, "GameSpeedSlider", speedRow, Kit.Left, new Vector2(375f + 85f, 0f), new Vector2(170f, 44f));
        var slider = sliderObject.AddComponent<UiSlider>();
        slider.minValue = PlayerSettings.SlowestGameSpeed;
        slider.maxValue = 1f;
        slider.keyStep = PlayerSettings.GameSpeedStep;
        slider.SetValueWithoutNotify(1f);
        var label = Kit.TextNode(w, "GameSpeedLabel", speedRow, Kit.Right, new Vector2(-65f, 0f), new Vector2(130f, SettingsPanel.RowSize.Y), "100%", 46f, UiFont.Ui, TextAlign.Right);
        access.speedSlider = slider;
        access.speedText = label.GetComponent<UiText>();
        slider.onValueChanged = _ => access.SpeedChanged();

        access.skipIntroBox = Toggle(p, "SkipIntro", SettingsPanel.AccessColumn, "Skip intro", access.ToggleSkipIntro);
    }

    /// <summary>A row that is one control: its caption and a box that shows whether it is on.</summary>
    static UiImage Toggle(SettingsPanel p, string name, int column, string caption, Action toggled)
    {
        var w = p.World;
        var row = p.AddRow(name, column);
        var toggle = Kit.Button(w, name + "Toggle", row, Kit.Center, Vector2.Zero, SettingsPanel.RowSize, "pixel");
        toggle.GetComponent<UiImage>()!.color = Color.Clear;
        p.Caption(toggle, name + "Caption", caption);
        var box = Kit.ImageNode(w, name + "Box", toggle, Kit.Right, new Vector2(-60f, 0f), new Vector2(80f, 80f), "checkbox_off");
        toggle.OnClick(() =>
        {
            toggled();
            AudioManager.instance?.PlaySFX(SoundNames.Click);
        });
        return box.GetComponent<UiImage>()!;
    }
}
