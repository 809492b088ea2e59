using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Panels that more than one scene shows: the settings panel, the dimmed overlay, fades.</summary>
internal static class Panels
{
    /// <summary>A canvas of its own with a dimmed, input-blocking backdrop; hidden until something shows it.</summary>
    public static GameObject Overlay(World w, string name, int order)
    {
        var canvas = Kit.Canvas(w, name, order);
        var dim = Kit.Fill(w, name + "Dim", canvas);
        Kit.Image(dim, "pixel", Kit.Ink.WithAlpha(0.55f)).raycastTarget = true;
        canvas.SetActive(false);
        return canvas;
    }

    /// <summary>A full-screen cream veil that fades out (or in) once shown.</summary>
    public static GameObject Veil(World w, string name, int order, bool fadeIn, float seconds)
    {
        var canvas = Kit.Canvas(w, name + "Canvas", order);
        var veil = Kit.Fill(w, name, canvas);
        var img = Kit.Image(veil, "pixel", Kit.Cream);
        var motion = fadeIn ? new ClipMotion(fadeInSeconds: seconds) : new ClipMotion(fadeOutSeconds: seconds);
        Kit.Animate(veil, new AnimatorController("fade").State(Kit.Clip("fade", [Kit.Spr(w, "pixel")], 1f, loop: false, motion: motion, duration: 600f)), img);
        veil.SetActive(false);
        return veil;
    }

    /// <summary>Points a control's click at an action.</summary>
    public static GameObject OnClick(this GameObject control, Action action)
    {
        control.GetComponent<UiControl>()!.onClick = action;
        return control;
    }

    /// <summary>A control that shows one object and hides another (with a sound) when pressed.</summary>
    public static GameObject Toggles(this GameObject control, GameObject? show, GameObject? hide, string sound)
    {
        var s = control.AddComponent<Setactive>();
        s.show = show;
        s.hide = hide;
        s.Audio = sound;
        return control;
    }

    /// <summary>The settings panel: music volume with its percentage, and the mute control.</summary>
    public static (GameObject overlay, UiControl close) Settings(World w, int order)
    {
        var overlay = Overlay(w, "SettingsCanvas", order);
        var panel = Kit.Panel(w, "SettingsPanel", overlay, Kit.Center, Vector2.Zero, new Vector2(960f, 700f));
        Kit.TextNode(w, "SettingsTitle", panel, Kit.Top, new Vector2(0f, -85f), new Vector2(700f, 110f), "Settings", 84f, UiFont.Display);
        Kit.TextNode(w, "MusicCaption", panel, Kit.Top, new Vector2(-230f, -215f), new Vector2(400f, 70f), "Music volume", 46f, UiFont.Ui, TextAlign.Left);
        var label = Kit.TextNode(w, "VolumeLabel", panel, Kit.Top, new Vector2(330f, -215f), new Vector2(200f, 70f), "100%", 50f, UiFont.Ui, TextAlign.Right);

        var sliderObject = Kit.Node(w, "VolumeSlider", panel, Kit.Top, new Vector2(0f, -310f), new Vector2(760f, 70f));
        var slider = sliderObject.AddComponent<UiSlider>();
        slider.minValue = 0f;
        slider.maxValue = 1f;
        slider.SetValueWithoutNotify(1f);

        Kit.TextNode(w, "MuteCaption", panel, Kit.Top, new Vector2(-230f, -440f), new Vector2(400f, 70f), "Music on / off", 46f, UiFont.Ui, TextAlign.Left);
        var mute = Kit.Button(w, "MuteButton", panel, Kit.Top, new Vector2(300f, -440f), new Vector2(130f, 130f), "button_round");
        var icon = Kit.ImageNode(w, "MuteIcon", mute, Kit.Center, Vector2.Zero, new Vector2(80f, 80f), "icon_sound_on");

        var close = Kit.Button(w, "SettingsClose", panel, Kit.TopRight, new Vector2(-30f, -30f), new Vector2(110f, 110f), "button_red", "icon_close");
        ControlsSetup.AddButton(w, panel, Kit.Top, new Vector2(0f, -590f), new Vector2(420f, 100f), overlay, order);

        var settings = panel.AddComponent<Settings_Audio>();
        settings.volSlider = slider;
        settings.mytext = label.GetComponent<UiText>();
        settings.MuteBtn = icon.GetComponent<UiImage>();
        settings.muteOn = Kit.Spr(w, "icon_sound_on");
        settings.muteOff = Kit.Spr(w, "icon_sound_off");
        slider.onValueChanged = _ => settings.MusicVol();
        mute.OnClick(settings.MuteMusic);
        return (overlay, close.GetComponent<UiControl>()!);
    }
}
