using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework.Input;
using Skyknight.Desktop.Host;
using Skyknight.Desktop.Host.Screen;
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

    /// <summary>
    /// A mouse that is not moved is no use of it: not when the window opens under it, nor when the
    /// window goes full screen and back. The X server's test mouse over End run on the pause panel
    /// shows its hover while it moves, and none once the keys walk the panel, so only the focus looks
    /// chosen. Screenshots of both, hover-mouse.png and hover-keys.png, go to the scratch folder.
    /// </summary>
    public static int ParkedMouse(string folder)
    {
        FakeMouse? mouse = null;
        string? failure = null;
        Task<bool>? shot = null;
        long settledFrom = 0;
        string? Hovered(World w) => w.Ui.ShownHover?.gameObject.name;
        bool Written() => shot is { IsCompleted: true } && (shot.Result || (failure ??= "a screenshot was not written") == null);
        try
        {
            return StepRunner.Run(folder, Scenes.Lvl1, _ =>
            [
                new("the window is up", _ =>
                {
                    mouse = FakeMouse.Open();
                    if (mouse == null) failure = "no X test extension (libXtst)";
                }, w => w.FrameCount > 5 && w.Input.WindowFocused),
                // The window opened under the mouse, which has not moved since.
                new("a launch under the parked mouse", w => settledFrom = w.FrameCount, w => w.FrameCount > settledFrom + 60),
                new("is no use of the mouse", _ => { }, w => !w.Ui.PointerInUse),
                new("paused", w => w.FindObjectOfType<pauseBtn>()!.pause(), w => Active(w, ObjectNames.PauseCanvas)),
                new("the mouse comes over End run", w =>
                {
                    var (x, y) = OnScreen(w, ObjectNames.EndGameButton, 0.5f, 0.5f);
                    mouse!.MoveTo(x, y);
                }, w => Hovered(w) == ObjectNames.EndGameButton),
                new("and moves on it", w =>
                {
                    var (x, y) = OnScreen(w, ObjectNames.EndGameButton, 0.6f, 0.5f);
                    mouse!.MoveTo(x, y);
                }, w => Hovered(w) == ObjectNames.EndGameButton),
                new("a screenshot with the mouse in use", _ => shot = DesktopHost.TakeScreenshot(Path.Combine(folder, "hover-mouse.png")), _ => Written()),
                new("the keys walk down to Settings", _ => failure ??= Type("Down"), w => Focused(w) == ObjectNames.PauseSettingsButton && w.Ui.ShownFocus != null),
                new("and up to Resume", _ => failure ??= Type("Up"), w => Focused(w) == ObjectNames.ResumeButton && Hovered(w) == null && w.Ui.Hovered?.gameObject.name == ObjectNames.EndGameButton),
                new("a screenshot with the keys in use", _ => shot = DesktopHost.TakeScreenshot(Path.Combine(folder, "hover-keys.png")), _ => Written()),
                // The window changes under the parked mouse: that is no use of the mouse either.
                new("full screen", w =>
                {
                    w.Display.SetFullscreen(true);
                    settledFrom = w.FrameCount;
                }, w => w.Display.Fullscreen && w.FrameCount > settledFrom + 30),
                new("still no hover in full screen", _ => { }, w => !w.Ui.PointerInUse && w.Ui.ShownFocus != null),
                new("a window again", w =>
                {
                    w.Display.SetFullscreen(false);
                    settledFrom = w.FrameCount;
                }, w => !w.Display.Fullscreen && w.FrameCount > settledFrom + 30),
                new("still no hover in the window", _ => { }, w => !w.Ui.PointerInUse && w.Ui.ShownFocus != null),
            ], width: 640, height: 360, cannot: () => failure);
        }
        finally
        {
            mouse?.Dispose();
        }
    }

    /// <summary>
    /// P typed 0.2 s into a run, while the opening veil is still thick: two screenshots of the pause
    /// 1.5 s apart, written to the scratch folder as pause-a.png and pause-b.png for the test to compare.
    /// </summary>
    public static int PauseInIntro(string folder)
    {
        string? failure = null;
        Task<bool>? shot = null;
        double shotAt = 0;
        bool Written() => shot is { IsCompleted: true } && (shot.Result || (failure ??= "a screenshot was not written") == null);
        return StepRunner.Run(folder, Scenes.Lvl1, _ =>
        [
            new("the run is 0.2 s old", _ => { }, w => w.Time.unscaledTime >= 0.2f && w.Input.WindowFocused),
            new("P pauses under the veil", _ => failure ??= Type("p"), w => pauseBtn.pauseon && Active(w, ObjectNames.PauseCanvas)),
            new("a first screenshot", w => { shotAt = w.Time.unscaledTimeAsDouble; shot = DesktopHost.TakeScreenshot(Path.Combine(folder, "pause-a.png")); }, _ => Written()),
            new("1.5 s later", _ => { }, w => w.Time.unscaledTimeAsDouble - shotAt >= 1.5),
            new("a second screenshot", w => shot = DesktopHost.TakeScreenshot(Path.Combine(folder, "pause-b.png")), w => Written() && pauseBtn.pauseon),
        ], width: 640, height: 360, cannot: () => failure);
    }

    /// <summary>
    /// Five trips to full screen and back: after each the window is where it was and its size, under
    /// whatever window manager runs (one "at: x,y wxh" line a trip on standard output).
    /// </summary>
    public static int FullscreenTrips(string folder, bool underManager)
    {
        const int Trips = 5;
        (int X, int Y, int W, int H) start = default;
        long settledFrom = 0;
        var steps = new List<Step>
        {
            new("the window is up", _ => { }, w => w.FrameCount > 30 && (!underManager || X11Probe.HasWindowManager(DesktopHost.Current!.Window.Handle) == true)),
            // Away from the middle, where a window left alone would come back to anyway.
            new("moved by the player", _ => SDL_SetWindowPosition(DesktopHost.Current!.Window.Handle, 130, 170), _ => Place() is { X: 130, Y: 170 }),
            new("settled", w => settledFrom = w.FrameCount, w => w.FrameCount > settledFrom + 20),
            new("where it starts", _ =>
            {
                start = Place();
                Console.WriteLine("from: " + start);
            }, _ => true),
        };
        for (int i = 1; i <= Trips; i++)
        {
            int trip = i;
            steps.Add(new("full screen " + trip, w => w.Display.SetFullscreen(true), w => w.Display.Fullscreen && Place().W > start.W));
            steps.Add(new("back " + trip, w => w.Display.SetFullscreen(false), w => !w.Display.Fullscreen && Place().W == start.W));
            // A window manager places the frame a little after the size comes back.
            steps.Add(new("settled " + trip, w => settledFrom = w.FrameCount, w => w.FrameCount > settledFrom + 20));
            steps.Add(new("in place " + trip, _ => Console.WriteLine("at: " + Place()), _ => Place() == start));
        }
        return StepRunner.Run(folder, Scenes.Main, _ => steps, width: 800, height: 500);
    }

    static (int X, int Y, int W, int H) Place()
    {
        var handle = DesktopHost.Current!.Window.Handle;
        SDL_GetWindowPosition(handle, out int x, out int y);
        SDL_GetWindowSize(handle, out int w, out int h);
        return (x, y, w, h);
    }

    [DllImport(SdlLibrary.Name, CallingConvention = CallingConvention.Cdecl)]
    static extern void SDL_SetWindowPosition(IntPtr window, int x, int y);

    [DllImport(SdlLibrary.Name, CallingConvention = CallingConvention.Cdecl)]
    static extern void SDL_GetWindowSize(IntPtr window, out int w, out int h);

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
