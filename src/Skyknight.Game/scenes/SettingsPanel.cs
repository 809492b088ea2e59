using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The settings panel: two columns of rows under a title, sound and then screen and controls on the
/// left, accessibility on the right; the assist control in the top corner opens the assist panel. Each row is a box of its own ("SettingsRow_" + its name) that its caption and control sit
/// in, handed out top to bottom, so rows added later can never overlap the ones already there.
/// </summary>
internal sealed class SettingsPanel
{
    public const int Columns = 2;
    public const int RowsPerColumn = 7;
    public const int SoundColumn = 0;
    /// <summary>The screen and controls rows follow the sound rows, under a header of their own.</summary>
    public const int ScreenColumn = 0;
    public const int AccessColumn = 1;

    /// <summary>The panel at its tallest (every row used); it is only as tall as its longest column needs.</summary>
    public static readonly Vector2 PanelSize = new(1720f, 1020f);
    /// <summary>One row: the width of a column, a little more than a control's height.</summary>
    public static readonly Vector2 RowSize = new(760f, 96f);
    const float ColumnX = 410f;
    const float HeaderY = -185f;
    const float FirstRowY = -275f;
    const float RowStep = 104f;
    const float BottomMargin = 70f;
    /// <summary>Captions sit a little in from the row's edge, so a focus or hover outline around a whole row does not touch them.</summary>
    const float CaptionInset = 18f;
    /// <summary>A slider row's caption ("Music", "Effects"): wide enough for the word at the largest text size.</summary>
    const float SliderCaptionWidth = 220f;

    readonly World _w;
    readonly int _order;
    readonly int[] _used = new int[Columns];

    SettingsPanel(World w, int order, GameObject overlay, GameObject panel, UiControl close)
    {
        _w = w;
        _order = order;
        Overlay = overlay;
        Panel = panel;
        Close = close;
    }

    /// <summary>The panel's canvas with its dimmed backdrop: show it to open the panel.</summary>
    public GameObject Overlay { get; }
    public GameObject Panel { get; }
    public World World => _w;
    /// <summary>The panel's canvas order: panels opened from it sit just above.</summary>
    public int Order => _order;
    public UiControl Close { get; }

    public void Deconstruct(out GameObject overlay, out UiControl close)
    {
        overlay = Overlay;
        close = Close;
    }

    /// <summary>Rows still free in a column.</summary>
    public int FreeRows(int column) => RowsPerColumn - _used[column];

    /// <summary>
    /// The next free row of a column, as a box to put a caption and a control in (positions are from
    /// the row's centre; it spans <see cref="RowSize"/>). A full column is a mistake in the scene.
    /// </summary>
    public GameObject AddRow(string name, int column)
    {
        if (column is < 0 or >= Columns) throw new ArgumentOutOfRangeException(nameof(column));
        int row = _used[column];
        if (row >= RowsPerColumn) throw new InvalidOperationException("The settings panel has no room left in column " + column + " for " + name);
        _used[column]++;
        FitHeight();
        float x = column == 0 ? -ColumnX : ColumnX;
        var node = Kit.Node(_w, "SettingsRow_" + name, Panel, Kit.Top, new Vector2(x, FirstRowY - row * RowStep), RowSize);
        // Keys walk a column down to its end, past the other column's rows in between.
        node.AddComponent<UiNavColumn>().column = column;
        return node;
    }

    /// <summary>Just tall enough for the longest column; rows hang from the top, so they stay put.</summary>
    void FitHeight()
    {
        int rows = Math.Max(_used[0], _used[1]);
        float height = -FirstRowY + (rows - 1) * RowStep + RowSize.Y * 0.5f + BottomMargin;
        Panel.GetComponent<UiRect>()!.sizeDelta = new Vector2(PanelSize.X, MathF.Min(PanelSize.Y, height));
    }

    /// <summary>A section's header that takes a row of a column, for a section that does not open the column.</summary>
    public GameObject Header(string name, int column, string text) => Header(name, column, text, RowSize.X);

    /// <summary>A header that leaves the right of its row free for a small note (the About section's version).</summary>
    public GameObject Header(string name, int column, string text, float width)
    {
        var row = AddRow(name, column);
        Kit.TextNode(_w, name, row, Kit.Left, new Vector2(width * 0.5f, -8f), new Vector2(width, 70f), text, 50f, UiFont.Display, TextAlign.Left);
        return row;
    }

    /// <summary>A row's caption on its left.</summary>
    public GameObject Caption(GameObject row, string name, string text, float width = 420f) =>
        Kit.TextNode(_w, name, row, Kit.Left, new Vector2(CaptionInset + width * 0.5f, 0f), new Vector2(width, RowSize.Y), text, 44f, UiFont.Ui, TextAlign.Left);

    public static SettingsPanel Build(World w, int order)
    {
        var overlay = Panels.Overlay(w, ObjectNames.SettingsCanvas, order);
        var panel = Kit.Panel(w, ObjectNames.SettingsPanel, overlay, Kit.Center, Vector2.Zero, PanelSize);
        Kit.TextNode(w, "SettingsTitle", panel, Kit.Top, new Vector2(0f, -82f), new Vector2(900f, 110f), "Settings", 84f, UiFont.Display);
        Kit.TextNode(w, "SoundHeader", panel, Kit.Top, new Vector2(-ColumnX, HeaderY), new Vector2(RowSize.X, 70f), "Sound", 50f, UiFont.Display, TextAlign.Left);
        Kit.TextNode(w, "AccessHeader", panel, Kit.Top, new Vector2(ColumnX, HeaderY), new Vector2(RowSize.X, 70f), "Accessibility", 50f, UiFont.Display, TextAlign.Left);
        var close = Kit.Button(w, ObjectNames.SettingsClose, panel, Kit.TopRight, new Vector2(-80f, -80f), new Vector2(110f, 110f), "button_red", "icon_close");
        // What the panel changes is written when it settles, and the rest when the panel closes.
        panel.AddComponent<SettingsSaver>();
        var p = new SettingsPanel(w, order, overlay, panel, close.GetComponent<UiControl>()!);
        p.BuildSound();
        p.BuildScreen();
        AccessRows.Build(p);
        // The assists have a panel of their own, opened from the corner opposite the close control.
        var assist = Kit.LabelButton(w, ObjectNames.AssistButton, panel, Kit.TopLeft, new Vector2(200f, -80f), new Vector2(300f, 100f), "Assist", "button_blue", "icon_assist", 44f);
        AssistSetup.AddPanel(p, assist);
        return p;
    }

    void BuildSound()
    {
        var audio = Panel.AddComponent<Settings_Audio>();
        var (music, musicLabel) = SliderRow("Music", "Music", "VolumeSlider", "VolumeLabel");
        var (effects, effectsLabel) = SliderRow("Effects", "Effects", "EffectsSlider", "EffectsLabel");
        audio.volSlider = music;
        // Keys start on the first row, not on the assist control in the corner above it.
        Overlay.GetComponent<Canvas>()!.firstFocus = music;
        audio.mytext = musicLabel;
        audio.fxSlider = effects;
        audio.fxText = effectsLabel;
        music.onValueChanged = _ => audio.MusicVol();
        effects.onValueChanged = _ => audio.EffectsVol();

        var row = AddRow("Mute", SoundColumn);
        Caption(row, "MuteCaption", "Music on / off");
        var mute = Kit.Button(_w, ObjectNames.MuteButton, row, Kit.Right, new Vector2(-60f, 0f), new Vector2(96f, 96f), "button_round");
        var icon = Kit.ImageNode(_w, ObjectNames.MuteIcon, mute, Kit.Center, Vector2.Zero, new Vector2(60f, 60f), "icon_sound_on");
        audio.MuteBtn = icon.GetComponent<UiImage>();
        audio.muteOn = Kit.Spr(_w, "icon_sound_on");
        audio.muteOff = Kit.Spr(_w, "icon_sound_off");
        mute.OnClick(audio.MuteMusic);
    }

    (UiSlider slider, UiText label) SliderRow(string name, string caption, string sliderName, string labelName)
    {
        var row = AddRow(name, SoundColumn);
        // Room for the caption at the largest text size; the knob (about twice the track's height)
        // overhangs the track's ends by half its size, clear of the caption and of a "100%" at 150 %
        // text in a small window, where letters round up to whole pixels and come out wider.
        Caption(row, name + "Caption", caption, SliderCaptionWidth);
        var sliderObject = Kit.Node(_w, sliderName, row, Kit.Left, new Vector2(425f, 0f), new Vector2(260f, 44f));
        var slider = sliderObject.AddComponent<UiSlider>();
        slider.minValue = 0f;
        slider.maxValue = 1f;
        var label = Kit.TextNode(_w, labelName, row, Kit.Right, new Vector2(-65f, 0f), new Vector2(130f, RowSize.Y), "100%", 46f, UiFont.Ui, TextAlign.Right);
        return (slider, label.GetComponent<UiText>()!);
    }

    void BuildScreen()
    {
        var screen = Panel.AddComponent<SettingsScreen>();
        Header("ScreenHeader", ScreenColumn, "Screen and controls");

        var fullRow = AddRow("Fullscreen", ScreenColumn);
        // The whole row is the control: the caption can be clicked as well as the box.
        var toggle = Kit.Button(_w, "FullscreenToggle", fullRow, Kit.Center, Vector2.Zero, RowSize, "pixel");
        toggle.GetComponent<UiImage>()!.color = Color.Clear;
        Caption(toggle, "FullscreenCaption", "Full screen");
        var box = Kit.ImageNode(_w, "FullscreenBox", toggle, Kit.Right, new Vector2(-60f, 0f), new Vector2(80f, 80f), "checkbox_off");
        screen.fullscreenBox = box.GetComponent<UiImage>();
        screen.boxOn = Kit.Spr(_w, "checkbox_on");
        screen.boxOff = Kit.Spr(_w, "checkbox_off");
        toggle.OnClick(() =>
        {
            screen.ToggleFullscreen();
            AudioManager.instance?.PlaySFX(SoundNames.Click);
        });

        var touchRow = AddRow("TouchControls", ScreenColumn);
        Caption(touchRow, "TouchControlsCaption", "On-screen controls", 530f);
        var cycle = Kit.LabelButton(_w, "TouchControlsToggle", touchRow, Kit.Right, new Vector2(-100f, 0f), new Vector2(200f, 88f), "Auto", "button_blue", null, 42f);
        screen.touchText = Kit.LabelOf(cycle);
        cycle.OnClick(() =>
        {
            screen.CycleTouchControls();
            AudioManager.instance?.PlaySFX(SoundNames.Click);
        });

        var controlsRow = AddRow("Controls", ScreenColumn);
        Caption(controlsRow, "ControlsCaption", "Keys and pad", 400f);
        ControlsSetup.AddButton(_w, controlsRow, Kit.Right, new Vector2(-150f, 0f), new Vector2(300f, 88f), Overlay, _order);
    }
}
