using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The privacy terms, readable: a dimmed panel with the text, a scroll bar and a close control.</summary>
internal static class PrivacyTermsPanel
{
    public const int VisibleLines = PrivacyTerms.VisibleLines;
    static readonly Vector2 TextSize = new(PrivacyTerms.TextWidth, PrivacyTerms.TextHeight);
    static readonly Color Hint = Color.FromHex("#6B5F73");

    public static (GameObject overlay, UiControl close) Build(World w, int order, PlayerFolders? folders)
    {
        var overlay = Panels.Overlay(w, ObjectNames.PrivacyTermsCanvas, order);
        var panel = Kit.Panel(w, "PrivacyTermsPanel", overlay, Kit.Center, Vector2.Zero, new Vector2(1360f, 800f));
        Kit.TextNode(w, "PrivacyTermsTitle", panel, Kit.Top, new Vector2(0f, -80f), new Vector2(900f, 110f), PrivacyTerms.Title, 80f, UiFont.Display);

        var text = Kit.TextNode(w, "PrivacyTermsText", panel, Kit.Top, new Vector2(-20f, -150f - TextSize.Y * 0.5f), TextSize, "", PrivacyTerms.FontSize, UiFont.Ui, TextAlign.Left);
        var label = text.GetComponent<UiText>()!;
        label.lineSpacing = PrivacyTerms.LineSpacing;
        label.shrinkToFit = true; // a safety net: the lines are cut to fit at this size already

        var track = Kit.ImageNode(w, "PrivacyTermsTrack", panel, Kit.Top, new Vector2(TextSize.X * 0.5f + 20f, -150f - TextSize.Y * 0.5f), new Vector2(14f, TextSize.Y), "pixel", Kit.Ink.WithAlpha(0.12f));
        var thumb = Kit.ImageNode(w, "PrivacyTermsThumb", track, Kit.Center, Vector2.Zero, new Vector2(14f, 100f), "pixel", Kit.Ink.WithAlpha(0.6f));

        Kit.TextNode(w, "PrivacyTermsHint", panel, Kit.Bottom, new Vector2(0f, 70f), new Vector2(1200f, 50f),
            "Scroll with the mouse wheel, the arrow keys or the pad", 30f, UiFont.Ui, TextAlign.Center, Hint);

        var close = Kit.Button(w, "PrivacyTermsClose", panel, Kit.TopRight, new Vector2(-30f, -30f), new Vector2(110f, 110f), "button_red", "icon_close");
        close.Toggles(null, overlay, SoundNames.Close);
        close.GetComponent<UiControl>()!.cancel = true; // Esc and the pad's East button close the terms

        var scroll = panel.AddComponent<ScrollingText>();
        scroll.view = label;
        scroll.visibleLines = VisibleLines;
        scroll.track = track.GetComponent<UiRect>();
        scroll.thumb = thumb.GetComponent<UiRect>();
        var view = panel.AddComponent<PrivacyTermsView>();
        view.scroll = scroll;
        view.text = PrivacyTerms.Text(folders);
        scroll.SetLines(PrivacyTerms.Wrap(view.text, PrivacyTerms.LineLength));
        return (overlay, close.GetComponent<UiControl>()!);
    }

    /// <summary>The About line: the game's name and version.</summary>
    public const string AboutVersion = "AboutVersion";

    /// <summary>A row of the settings that opens the terms over them; closing the terms shows the settings again.</summary>
    public static GameObject AddTo(World w, SettingsPanel settings, GameObject terms)
    {
        // Under the accessibility rows, in a section of its own, with the build's version beside the
        // header, small, so a player can tell which one they play.
        var header = settings.Header("AboutHeader", SettingsPanel.AccessColumn, "About", 280f);
        Kit.TextNode(w, AboutVersion, header, Kit.Right, new Vector2(-245f, 0f), new Vector2(450f, 60f), About.Of(w).Line, 30f, UiFont.Ui, TextAlign.Right, Hint);
        var row = settings.AddRow("Privacy", SettingsPanel.AccessColumn);
        settings.Caption(row, "PrivacyCaption", "Privacy", 400f);
        var button = Kit.LabelButton(w, "SettingsPrivacyButton", row, Kit.Right, new Vector2(-150f, 0f), new Vector2(300f, 88f), PrivacyTerms.Title, "button_blue", null, 40f);
        button.Toggles(terms, null, SoundNames.Open);
        return button;
    }
}
