using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Input;
using Skyknight.Desktop.Host;
using Skyknight.Game;
using Skyknight.Platform;
using Button = Skyknight.InputProbe.VirtualPad.Button;

namespace Skyknight.InputProbe;

internal static class Scenarios
{
    static bool Active(World w, string name) => w.FindIncludingInactive(name)?.activeInHierarchy ?? false;

    static string? Focused(World w) => w.Ui.Focused?.gameObject.name;

    /// <summary>
    /// A software pad plugged into SDL, read by MonoGame's own GamePad.GetState: it strikes, throws,
    /// pauses and resumes, walks the pause panel, and pulling it out pauses the run.
    /// </summary>
    public static int Pad(string folder)
    {
        VirtualPad? pad = null;
        string? failure = null;
        Step Press(Button b, string what, Func<World, bool> until) => new(what + " (" + b + " down)", _ => pad?.Set(b, true), until);
        Step Let(Button b, string what, Func<World, bool> until) => new(what + " (" + b + " up)", _ => pad?.Set(b, false), until);
        return StepRunner.Run(folder, Scenes.Lvl1, _ =>
        [
            new("plug the pad in", _ => pad = VirtualPad.Attach(out failure), w => w.Input.GamepadConnected),
            new("the intro ends and the controls come out", _ => { }, w => Active(w, ObjectNames.AttackButton) && w.Time.timeScale == 1f),
            Press(Button.X, "the sword comes out", w => Active(w, ObjectNames.Sword)),
            Let(Button.X, "the sword goes back", w => !Active(w, ObjectNames.Sword)),
            Press(Button.A, "an apple is thrown", _ => apple_count.count == 4),
            Let(Button.A, "one apple only", _ => apple_count.count == 4),
            Press(Button.Start, "Start pauses", w => pauseBtn.pauseon && w.Time.timeScale == 0f && Active(w, ObjectNames.PauseCanvas)),
            Let(Button.Start, "the pause panel opens on Resume", w => Focused(w) == ObjectNames.ResumeButton),
            Press(Button.DpadDown, "the d-pad moves the focus", w => Focused(w) == ObjectNames.PauseSettingsButton),
            Let(Button.DpadDown, "it stays", w => Focused(w) == ObjectNames.PauseSettingsButton),
            Press(Button.DpadUp, "and back", w => Focused(w) == ObjectNames.ResumeButton),
            Let(Button.DpadUp, "it stays", w => Focused(w) == ObjectNames.ResumeButton),
            Press(Button.A, "A presses Resume", w => !pauseBtn.pauseon && w.Time.timeScale == 1f),
            Let(Button.A, "and throws nothing: still 4 apples", _ => apple_count.count == 4),
            Press(Button.Start, "Start pauses again", _ => pauseBtn.pauseon),
            Let(Button.Start, "let go", _ => pauseBtn.pauseon),
            Press(Button.Start, "and resumes", w => !pauseBtn.pauseon && w.Time.timeScale == 1f),
            Let(Button.Start, "let go", _ => !pauseBtn.pauseon),
            new("pull the pad out: the run pauses", _ => pad?.Detach(), w => !w.Input.GamepadConnected && pauseBtn.pauseon && w.Time.timeScale == 0f),
        ], width: 640, height: 360, cannot: () => failure);
    }

    [DllImport(SdlLibrary.Name, CallingConvention = CallingConvention.Cdecl)]
    static extern void SDL_GetWindowPosition(IntPtr window, out int x, out int y);

    /// <summary>Where a point of an element (0..1 across its box, 0..1 up it) is on the screen, in pixels.</summary>
    static (int X, int Y) OnScreen(World w, string name, float across, float up)
    {
        var go = w.FindIncludingInactive(name) ?? throw new InvalidOperationException("no " + name);
        if (!w.Ui.TryGetBox(go, out var box)) throw new InvalidOperationException(name + " is not on a canvas");
        float s = w.Ui.Scale;
        float x = (box.x + box.width * across) * s;
        float y = w.Ui.ScreenSize.Y - (box.y + box.height * up) * s;
        SDL_GetWindowPosition(DesktopHost.Current!.Window.Handle, out int wx, out int wy);
        return (wx + (int)MathF.Round(x), wy + (int)MathF.Round(y));
    }

    /// <summary>
    /// The X server's test mouse: a slider follows a drag while the button is held (and stays where it
    /// was let go), and a click quicker than a frame still counts.
    /// </summary>
    public static int Mouse(string folder)
    {
        FakeMouse? mouse = null;
        string? failure = null;
        UiSlider? slider = null;
        bool Near(float v) => MathF.Abs(slider!.value - v) < 0.03f;
        void DragTo(World w, float across)
        {
            var (x, y) = OnScreen(w, "VolumeSlider", across, 0.5f);
            mouse!.MoveTo(x, y);
        }
        string Icon(World w) => w.FindIncludingInactive(ObjectNames.MuteIcon)?.GetComponent<UiImage>()?.sprite?.name ?? "";
        try
        {
            return StepRunner.Run(folder, Scenes.Main, _ =>
            [
                // Opened once SDL has its own X connection: Xlib's set-up for threads must come first.
                new("the menu is up", _ =>
                {
                    mouse = FakeMouse.Open();
                    if (mouse == null) failure = "no X test extension (libXtst)";
                }, w => w.FrameCount > 5),
                new("open the settings", w => { w.Ui.Press(ObjectNames.SettingsButton); w.Ui.Release(ObjectNames.SettingsButton); }, w => Active(w, "VolumeSlider")),
                new("the settings show their values", w => slider = w.FindIncludingInactive("VolumeSlider")!.GetComponent<UiSlider>(), w => w.FrameCount > 20),
                new("point at the knob", w => DragTo(w, slider!.normalizedValue), w => w.Ui.Hovered == slider),
                new("press on it", _ => mouse!.Button(true), w => w.Ui.Focused == slider),
                new("drag it down to 20%", w => DragTo(w, 0.2f), _ => Near(0.2f)),
                new("up to 55%", w => DragTo(w, 0.55f), _ => Near(0.55f)),
                new("up to 85%", w => DragTo(w, 0.85f), _ => Near(0.85f)),
                new("let go", _ => mouse!.Button(false), _ => Near(0.85f)),
                new("away from it: it stays", w => { var (x, y) = OnScreen(w, "SettingsTitle", 0.5f, 0.5f); mouse!.MoveTo(x, y); }, w => w.Ui.Hovered == null && Near(0.85f)),
                new("a click within one frame on the mute control", w =>
                {
                    var (x, y) = OnScreen(w, ObjectNames.MuteButton, 0.5f, 0.5f);
                    mouse!.MoveTo(x, y);
                    mouse.Button(true);
                    mouse.Button(false);
                }, w => Icon(w) == "icon_sound_off"),
            ], cannot: () => failure);
        }
        finally
        {
            mouse?.Button(false);
            mouse?.Dispose();
        }
    }

    /// <summary>
    /// Taps quicker than a frame, through the X server's test keyboard: each tap is typed (down and
    /// up) while the game's thread waits for the typing to finish, so both reach the window between
    /// two frames and the keyboard's snapshot never holds the key. Space strikes, Esc pauses, Esc
    /// closes the settings opened over the pause panel.
    /// </summary>
    public static int KeyTaps(string folder)
    {
        string? failure = null;
        bool snapshotHeld = false;
        void Tap(string key) => failure ??= Type(key);
        // What the steps wait for, with a watch on the snapshot: it must never have held the key.
        Func<World, bool> Seen(Keys key, Func<World, bool> until) => w =>
        {
            if (Keyboard.GetState().IsKeyDown(key)) snapshotHeld = true;
            return !snapshotHeld && until(w);
        };
        return StepRunner.Run(folder, Scenes.Lvl1, _ =>
        [
            new("the intro ends", _ => { }, w => Active(w, ObjectNames.AttackButton) && w.Time.timeScale == 1f && w.Input.WindowFocused),
            new("a tap of Space strikes", _ => Tap("space"), Seen(Keys.Space, w => Active(w, ObjectNames.Sword))),
            new("and the sword goes back on the next frame", _ => { }, w => !Active(w, ObjectNames.Sword)),
            new("a tap of Esc pauses", _ => Tap("Escape"), Seen(Keys.Escape, w => pauseBtn.pauseon && Active(w, ObjectNames.PauseCanvas))),
            new("open the settings over it", w => { w.Ui.Press(ObjectNames.PauseSettingsButton); w.Ui.Release(ObjectNames.PauseSettingsButton); }, w => Active(w, ObjectNames.SettingsCanvas)),
            new("a tap of Esc closes them, back to the pause panel", _ => Tap("Escape"),
                Seen(Keys.Escape, w => !Active(w, ObjectNames.SettingsCanvas) && Active(w, ObjectNames.PauseCanvas) && pauseBtn.pauseon)),
        ], width: 640, height: 360, cannot: () => failure);
    }

    /// <summary>Types one key (down and up) with xdotool and waits for it; the reason when it cannot.</summary>
    static string? Type(string key)
    {
        try
        {
            using var typing = Process.Start(new ProcessStartInfo("xdotool", ["key", key]) { UseShellExecute = false });
            if (typing == null) return "xdotool did not start";
            if (!typing.WaitForExit(10_000)) return "xdotool did not finish";
            return typing.ExitCode == 0 ? null : "xdotool key " + key + " exited with " + typing.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return "no xdotool (" + e.Message + ")";
        }
    }
}
