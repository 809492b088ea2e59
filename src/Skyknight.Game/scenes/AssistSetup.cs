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
    const float FirstRowY = -215f;
    const float RowStep = 104f;
    const float CaptionInset = 18f;

    public static void AddPanel(SettingsPanel settings, GameObject openButton)
    {
        var w = settings.World;
        var overlay = Panels.Overlay(w, ObjectNames.AssistCanvas, settings.Order + 3);
        var panel = Kit.Panel(w, "AssistPanel", overlay, Kit.Center, Vector2.Zero, PanelSize);
        Kit.TextNode(w, "AssistTitle", panel, Kit.Top, new Vector2(0f, -82f), new Vector2(700f, 110f), "Assist", 84f, UiFont.Display);
        panel.AddComponent<SettingsSaver>();
        var assist = panel.AddComponent<SettingsAssist>();
        assist.boxOn = Kit.Spr(w, "checkbox_on");
        assist.boxOff = Kit.Spr(w, "checkbox_off");

        var damageRow = Row(w, panel, "Damage", 0);
        Caption(w, damageRow, "DamageCaption", "Damage taken", 520f);
        var cycle = Kit.LabelButton(w, "DamageToggle", damageRow, Kit.Right, new Vector2(-120f, 0f), new Vector2(240f, 88f), "100%", "button_blue", null, 42f);
        assist.damageText = Kit.LabelOf(cycle);
        cycle.OnClick(() =>
        {
            assist.CycleDamage();
            AudioManager.instance?.PlaySFX(SoundNames.Click);
        });
        UiControl first = cycle.GetComponent<UiControl>()!;

        assist.invincibleBox = Toggle(w, panel, "Invincible", 1, "Invincible", assist.ToggleInvincible);
        assist.rampBox = Toggle(w, panel, "GentlerRamp", 2, "Gentler ramp", assist.ToggleRamp);
        assist.applesBox = Toggle(w, panel, "EndlessApples", 3, "Endless apples", assist.ToggleApples);

        Kit.TextNode(w, "AssistNote", panel, Kit.Top, new Vector2(0f, FirstRowY - 4 * RowStep - 10f), new Vector2(RowSize.X, 80f),
            "A run with an assist on is marked as assisted.", 34f, UiFont.Ui, TextAlign.Center, Kit.Ink.WithAlpha(0.75f));

        var close = Kit.Button(w, ObjectNames.AssistClose, panel, Kit.TopRight, new Vector2(-30f, -30f), new Vector2(110f, 110f), "button_red", "icon_close");
        var closeControl = close.GetComponent<UiControl>()!;
        closeControl.cancel = true;
        overlay.GetComponent<Canvas>()!.firstFocus = first;

        openButton.Toggles(overlay, settings.Overlay, SoundNames.Open);
        close.Toggles(settings.Overlay, overlay, SoundNames.Close);
    }

    static GameObject Row(World w, GameObject panel, string name, int index)
    {
        var row = Kit.Node(w, "AssistRow_" + name, panel, Kit.Top, new Vector2(0f, FirstRowY - index * RowStep), RowSize);
        return row;
    }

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
        toggle.OnClick(() =>
        {
            toggled();
            AudioManager.instance?.PlaySFX(SoundNames.Click);
        });
        return box.GetComponent<UiImage>()!;
    }
}
