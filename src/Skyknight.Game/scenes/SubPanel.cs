using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// A panel opened from another panel (the assist panel from settings, the controller panel from the
/// controls screen): its overlay, a titled panel that saves the settings when it closes, a note under
/// its rows and a close control. Opening it hides the panel it came from; closing brings that back.
/// </summary>
internal static class SubPanel
{
    public const float FirstRowY = -215f;
    public const float RowStep = 104f;

    /// <summary>The overlay and its titled panel; the caller adds its rows, then calls <see cref="Finish"/>.</summary>
    public static (GameObject Overlay, GameObject Panel) Begin(World w, string overlayName, int order, string panelName, Vector2 size, string title)
    {
        var overlay = Panels.Overlay(w, overlayName, order);
        var panel = Kit.Panel(w, panelName, overlay, Kit.Center, Vector2.Zero, size);
        Kit.TextNode(w, title + "Title", panel, Kit.Top, new Vector2(0f, -82f), new Vector2(700f, 110f), title, 84f, UiFont.Display);
        panel.AddComponent<SettingsSaver>();
        return (overlay, panel);
    }

    /// <summary>The note under <paramref name="rows"/> rows, the close control, the first focus and the swap with the parent.</summary>
    public static void Finish(World w, GameObject overlay, GameObject panel, string title, int rows, float noteWidth, string note,
        string closeName, Component firstFocus, GameObject openButton, GameObject parentOverlay)
    {
        Kit.TextNode(w, title + "Note", panel, Kit.Top, new Vector2(0f, FirstRowY - rows * RowStep - 10f), new Vector2(noteWidth, 80f),
            note, 34f, UiFont.Ui, TextAlign.Center, Kit.Ink.WithAlpha(0.75f));

        var close = Kit.Button(w, closeName, panel, Kit.TopRight, new Vector2(-30f, -30f), new Vector2(110f, 110f), "button_red", "icon_close");
        close.GetComponent<UiControl>()!.cancel = true;
        overlay.GetComponent<Canvas>()!.firstFocus = firstFocus;

        openButton.Toggles(overlay, parentOverlay, SoundNames.Open);
        close.Toggles(parentOverlay, overlay, SoundNames.Close);
    }

    /// <summary>Row <paramref name="index"/> of the panel, named <paramref name="prefix"/> + <paramref name="name"/>.</summary>
    public static GameObject Row(World w, GameObject panel, string prefix, string name, int index, Vector2 size) =>
        Kit.Node(w, prefix + name, panel, Kit.Top, new Vector2(0f, FirstRowY - index * RowStep), size);

    /// <summary>Runs <paramref name="pressed"/> with the interface's click on every press of <paramref name="control"/>.</summary>
    public static void OnPress(GameObject control, Action pressed) =>
        control.OnClick(() =>
        {
            pressed();
            AudioManager.instance?.PlaySFX(SoundNames.Click);
        });
}
