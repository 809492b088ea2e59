using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The controls screen: opened from Settings, a row per action ("Bind_" + its name), Defaults, the controller panel's opener and a close control.</summary>
internal static class ControlsSetup
{
    public static readonly Vector2 PanelSize = new(1500f, 1000f);
    // Twelve rows, the message and Defaults within the panel, above its bottom lip.
    static readonly Vector2 RowSize = new(1380f, 48f);
    const float FirstRowY = -218f;
    const float RowStep = 52f;
    const float TitleX = -470f;
    const float KeysX = 90f;
    const float PadX = 560f;
    static readonly Color RowFace = Color.FromHex("#F3E4C6");
    static readonly Color Faint = Color.FromHex("#6B5A4E");

    /// <summary>
    /// The "ControlsButton" that opens the screen, placed in the settings panel, and the screen itself
    /// on a canvas just above the settings one. The settings panel steps aside while it is open.
    /// </summary>
    public static GameObject AddButton(World w, GameObject parent, Vector2 anchor, Vector2 pos, Vector2 size, GameObject settingsOverlay, int settingsOrder)
    {
        var button = Kit.LabelButton(w, ObjectNames.ControlsButton, parent, anchor, pos, size, "Controls", "button_blue", "icon_settings", 44f);
        var (overlay, close) = Build(w, settingsOrder + 2);
        button.Toggles(overlay, settingsOverlay, SoundNames.Open);
        close.gameObject.Toggles(settingsOverlay, overlay, SoundNames.Close);
        return button;
    }

    static (GameObject overlay, UiControl close) Build(World w, int order)
    {
        var overlay = Panels.Overlay(w, ObjectNames.ControlsCanvas, order);
        var panel = Kit.Panel(w, "ControlsPanel", overlay, Kit.Center, Vector2.Zero, PanelSize);
        Kit.TextNode(w, "ControlsTitle", panel, Kit.Top, new Vector2(0f, -78f), new Vector2(900f, 110f), "Controls", 80f, UiFont.Display);
        Header(w, panel, "ControlsHeadAction", "Action", TitleX);
        Header(w, panel, "ControlsHeadKeys", "Keys", KeysX);
        Header(w, panel, "ControlsHeadPad", "Pad", PadX);

        var screen = panel.AddComponent<ControlsScreen>();
        int rows = KeyNames.Rows.Length;
        UiControl? firstRow = null;
        screen.keysTexts = new UiText?[rows];
        screen.padTexts = new UiText?[rows];
        for (int i = 0; i < rows; i++)
        {
            var (action, title) = KeyNames.Rows[i];
            var row = Kit.Button(w, "Bind_" + action, panel, Kit.Top, new Vector2(0f, FirstRowY - i * RowStep), RowSize, "pixel");
            row.GetComponent<UiImage>()!.color = RowFace;
            row.GetComponent<UiControl>()!.pressedScale = 0.98f;
            firstRow ??= row.GetComponent<UiControl>();
            Cell(w, row, "Bind_" + action + "Title", title, TitleX, 440f);
            screen.keysTexts[i] = Cell(w, row, "Bind_" + action + "Keys", "", KeysX, 600f);
            screen.padTexts[i] = Cell(w, row, "Bind_" + action + "Pad", "", PadX, 300f);
            string name = action;
            row.OnClick(() => screen.Begin(name));
        }

        float below = FirstRowY - (rows - 1) * RowStep - RowSize.Y * 0.5f;
        screen.message = Kit.TextNode(w, "ControlsMessage", panel, Kit.Top, new Vector2(0f, below - 36f), new Vector2(1380f, 56f), ControlsScreen.Hint, 34f, UiFont.Ui, TextAlign.Center, Faint).GetComponent<UiText>();
        Kit.LabelButton(w, "ControlsReset", panel, Kit.Top, new Vector2(-200f, below - 106f), new Vector2(330f, 84f), "Defaults", "button", "icon_replay", 42f)
            .OnClick(screen.ResetAll);
        // The stick's feel and hold or toggle: a panel of its own beside Defaults.
        var controller = Kit.LabelButton(w, ObjectNames.ControllerButton, panel, Kit.Top, new Vector2(200f, below - 106f), new Vector2(360f, 84f), "Controller", "button_blue", "icon_settings", 42f);
        ControllerSetup.AddPanel(w, order + 2, overlay, controller);
        var close = Kit.Button(w, "ControlsClose", panel, Kit.TopRight, new Vector2(-30f, -30f), new Vector2(110f, 110f), "button_red", "icon_close");
        var closeControl = close.GetComponent<UiControl>()!;
        closeControl.cancel = true;
        overlay.GetComponent<Canvas>()!.firstFocus = firstRow;
        return (overlay, closeControl);
    }

    static void Header(World w, GameObject panel, string name, string text, float x) =>
        Kit.TextNode(w, name, panel, Kit.Top, new Vector2(x + 20f, -165f), new Vector2(280f, 50f), text, 34f, UiFont.Display, TextAlign.Left, Faint);

    /// <summary>A label in a row, left-aligned from its x (the row's centre is 0).</summary>
    static UiText Cell(World w, GameObject row, string name, string text, float x, float width) =>
        Kit.TextNode(w, name, row, Kit.Center, new Vector2(x + width * 0.5f - 120f, 0f), new Vector2(width, RowSize.Y), text, 34f, UiFont.Ui, TextAlign.Left)
            .GetComponent<UiText>()!;
}
