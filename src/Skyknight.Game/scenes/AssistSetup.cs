using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The assist panel, opened from the settings panel's assist row: damage taken, invincible, the
/// gentler ramp and endless apples, one row each, and a line telling that an assisted run is marked.
/// The settings panel steps aside while it is open, as it does for the controls screen.
/// </summary>
internal static class AssistSetup
{
    static readonly Vector2 PanelSize = new(1000f, 650f);
    static readonly Vector2 RowSize = new(840f, 96f);
    const float CaptionInset = 18f;

    public static void AddPanel(SettingsPanel settings, GameObject openButton)
    {
        var w = settings.World;
        var (overlay, panel) = SubPanel.Begin(w, ObjectNames.AssistCanvas, settings.Order + 3, "AssistPanel", PanelSize, "Assist");
        var assist = panel.AddComponent<SettingsAssist>();
        assist.boxOn = Kit.Spr(w, "checkbox_on");
        assist.boxOff = Kit.Spr(w, "checkbox_off");

        var damageRow = Row(w, panel, "Damage", 0);
        Caption(w, damageRow, "DamageCaption", "Damage taken", 520f);
        var cycle = Kit.LabelButton(w, "DamageToggle", damageRow, Kit.Right, new Vector2(-120f, 0f), new Vector2(240f, 88f), "100%", "button_blue", null, 42f);
        assist.damageText = Kit.LabelOf(cycle);
        SubPanel.OnPress(cycle, assist.CycleDamage);
        UiControl first = cycle.GetComponent<UiControl>()!;

        assist.invincibleBox = Toggle(w, panel, "Invincible", 1, "Invincible", assist.ToggleInvincible);
        assist.rampBox = Toggle(w, panel, "GentlerRamp", 2, "Gentler ramp", assist.ToggleRamp);
        assist.applesBox = Toggle(w, panel, "EndlessApples", 3, "Endless apples", assist.ToggleApples);

        SubPanel.Finish(w, overlay, panel, "Assist", 4, RowSize.X, "A run with an assist on is marked as assisted.",
            ObjectNames.AssistClose, first, openButton, settings.Overlay);
    }

    static GameObject Row(World w, GameObject panel, string name, int index) =>
        SubPanel.Row(w, panel, "AssistRow_", name, index, RowSize);

    static void Caption(World w, GameObject row, string name, string text, float width = 560f) =>
        Kit.TextNode(w, name, row, Kit.Left, new Vector2(CaptionInset + width * 0.5f, 0f), new Vector2(width, RowSize.Y), text, 44f, UiFont.Ui, TextAlign.Left);

    /// <summary>A row that is one control ("...Toggle"): its caption and a box that shows whether it is on.</summary>
    static UiImage Toggle(World w, GameObject panel, string name, int index, string caption, Action toggled)
    {
        var row = Row(w, panel, name, index);
        var toggle = Kit.Button(w, name + "Toggle", row, Kit.Center, Vector2.Zero, RowSize, "pixel");
        toggle.GetComponent<UiImage>()!.color = Color.Clear;
        Caption(w, toggle, name + "Caption", caption);
        var box = Kit.ImageNode(w, name + "Box", toggle, Kit.Right, new Vector2(-60f, 0f), new Vector2(80f, 80f), "checkbox_off");
        SubPanel.OnPress(toggle, toggled);
        return box.GetComponent<UiImage>()!;
    }
}
