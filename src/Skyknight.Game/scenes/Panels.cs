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

    /// <summary>The settings panel (its rows are laid out in <see cref="SettingsPanel"/>).</summary>
    public static SettingsPanel Settings(World w, int order) => SettingsPanel.Build(w, order);
}
