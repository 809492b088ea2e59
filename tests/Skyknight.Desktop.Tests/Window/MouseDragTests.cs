/*
 * Drives the game's menu in a real window with a simulated mouse, to prove that a held button
 * drags a slider and that a click faster than a frame registers. The test lists its actions as
 * steps, each with a condition that shows it took effect. A callback before each frame checks the
 * current step's condition and then starts the next step, so input sent in one frame is judged
 * from the following frame on. Element positions are turned into desktop pixels before the mouse
 * is moved.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Skyknight.Desktop.Host;
using Skyknight.Desktop.Tests.Host;
using Skyknight.Game;
using Skyknight.Platform;

namespace Skyknight.Desktop.Tests.Window;

/// <summary>The mouse through the X server for real: a slider follows a drag while the button is held, and a click quicker than a frame still counts.</summary>
public sealed class MouseDragTests : IDisposable
{
    /// <summary>
    /// Applies to each step separately, since the clock restarts whenever a step begins.
    /// </summary>
    static readonly TimeSpan StepPatience = TimeSpan.FromSeconds(20);

    readonly TempDir _tmp = new();

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// Do runs once when the step begins; Until is polled on later frames and must hold before the
    /// next step starts.
    /// </summary>
    sealed record Step(string What, Action<World> Do, Func<World, bool> Until);

    [DllImport("libSDL2-2.0.so.0", CallingConvention = CallingConvention.Cdecl)]
    static extern void SDL_GetWindowPosition(IntPtr window, out int x, out int y);

    /// <summary>Where a point of an element (0..1 across its box, 0..1 up it) is on the screen, in pixels.</summary>
    static (int X, int Y) OnScreen(World w, string name, float across, float up)
    {
        // Inactive elements are found too, so a missing name means that the scene has no such
        // element at all.
        var go = w.FindIncludingInactive(name) ?? throw new InvalidOperationException("no " + name);
        if (!w.Ui.TryGetBox(go, out var box)) throw new InvalidOperationException(name + " is not on a canvas");
        float s = w.Ui.Scale;
        // The box is in canvas units, so scaling comes after the offset: x 100, width 200, across
        // 0.2 and scale 0.5 give (100 + 40) * 0.5 = 70 pixels.
        float x = (box.x + box.width * across) * s;
        // Canvas y grows upwards and window y downwards, hence the subtraction from the screen
        // height.
        float y = w.Ui.ScreenSize.Y - (box.y + box.height * up) * s;
        // The mouse moves in desktop coordinates, so the window's own position has to be added to
        // the point inside it.
        SDL_GetWindowPosition(DesktopHost.Current!.Window.Handle, out int wx, out int wy);
        return (wx + (int)MathF.Round(x), wy + (int)MathF.Round(y));
    }

    [SkippableFact]
    public void A_slider_follows_the_mouse_while_its_button_is_held_and_a_quick_click_counts()
    {
        Display.RequireOrSkip();
        using var mouse = FakeMouse.Open();
        Skip.If(mouse == null, "the X test extension (libXtst) is not there");
        var prefs = new MemoryPrefsBackend();
        prefs.Save(new Dictionary<string, int> { ["agreed"] = 1 }, new GameLog(null));
        UiSlider? slider = null;
        float before = 0f;
        var seen = new List<float>();
        string Icon(World w) => w.FindIncludingInactive("MuteIcon")?.GetComponent<UiImage>()?.sprite?.name ?? "";
        // Drag targets are fractions of the box width compared directly with the slider's value; a
        // target of 0.2 accepts values between 0.17 and 0.23.
        bool Near(float v) => MathF.Abs(slider!.value - v) < 0.03f;
        void DragTo(World w, float across)
        {
            var (x, y) = OnScreen(w, "VolumeSlider", across, 0.5f);
            mouse!.MoveTo(x, y);
        }

        Step[] steps =
        [
            new("the menu is up", _ => { }, w => w.FrameCount > 5),
            new("open the settings", w => { w.Ui.Press("SettingsButton"); w.Ui.Release("SettingsButton"); }, w => w.FindIncludingInactive("VolumeSlider")?.activeInHierarchy ?? false),
            new("the settings show their values", w => slider = w.FindIncludingInactive("VolumeSlider")!.GetComponent<UiSlider>(), w => w.FrameCount > 20),
            new("point at the knob", w =>
            {
                before = slider!.value;
                DragTo(w, slider.normalizedValue);
            }, w => w.Ui.Hovered == slider),
            new("press on it", _ => mouse!.Button(true), w => w.Ui.Focused == slider),
            new("drag it down", w => DragTo(w, 0.2f), _ => Near(0.2f)),
            new("up again", w => { seen.Add(slider!.value); DragTo(w, 0.55f); }, _ => Near(0.55f)),
            new("further", w => { seen.Add(slider!.value); DragTo(w, 0.85f); }, _ => Near(0.85f)),
            new("let go", _ => { seen.Add(slider!.value); mouse!.Button(false); }, _ => true),
            new("away from it", w => { var (x, y) = OnScreen(w, "SettingsTitle", 0.5f, 0.5f); mouse!.MoveTo(x, y); }, w => w.Ui.Hovered == null),
            new("the value stays where the drag left it", _ => { }, _ => MathF.Abs(slider!.value - seen[^1]) < 1e-4f),
            new("a click within one frame on the mute control", w =>
            {
                var (x, y) = OnScreen(w, "MuteButton", 0.5f, 0.5f);
                mouse!.MoveTo(x, y);
                mouse.Button(true);
                // Press and release go out in the same callback, with no frame between them, so
                // reading the button's state once a frame would miss the click.
                mouse.Button(false);
            }, w => Icon(w) == "icon_sound_off"),
        ];

        // Starts at -1 so that the first callback skips the condition check and goes straight to
        // step 0.
        int at = -1;
        var clock = Stopwatch.StartNew();
        string? stuck = null;
        int code = DesktopHost.Run(new HostOptions
        {
            CreateWorld = () => SkyknightGame.CreateWorld(new GameLaunch { Seed = 5, Prefs = prefs, FirstScene = "main" }),
            Width = 960,
            Height = 540,
            Frames = 200_000,
            ConfigDir = _tmp.Sub("config"),
            CacheDir = _tmp.Sub("cache"),
            NoAudio = true,
            BeforeFrame = w =>
            {
                // Callbacks may still come after the quit request; this keeps them from indexing
                // past the last step or overwriting the reason.
                if (stuck != null || at >= steps.Length) return;
                if (at >= 0 && !steps[at].Until(w))
                {
                    if (clock.Elapsed > StepPatience)
                    {
                        stuck = steps[at].What + " (slider " + (slider?.value.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none") + ")";
                        w.RequestQuit();
                    }
                    return;
                }
                // Reached on the first call or once the current condition holds, so the next step
                // begins in the same callback.
                if (++at == steps.Length)
                {
                    w.RequestQuit();
                    return;
                }
                clock.Restart();
                steps[at].Do(w);
            },
        });
        // If a step got stuck during the drag, the button would otherwise stay pressed on the X
        // server after the test.
        mouse!.Button(false);

        Assert.Equal(0, code);
        // Must come before the checks on the recorded values, because a run stuck early leaves
        // that list empty.
        Assert.True(stuck == null, "stuck at: " + stuck);
        Assert.Equal(0.85f, seen[^1], 1);
        // Values are recorded as the next step begins: the first entry is the end of the 0.2 drag,
        // the last the moment of letting go.
        Assert.Equal(0.2f, seen[0], 1);
    }
}
