/*
 * Runs one fixed list of steps inside a single host run. The host's frame callback calls Before,
 * which performs the current step's action once, then tests its condition on later frames until it
 * holds and the next step begins. The step lambdas and the callback share the locals pad, failure,
 * stuck and at. The order of the list matters, because later steps start from the state earlier
 * ones leave behind. A step that runs out of time, or a pad that reports a failure on attaching,
 * ends the run early and is named in the final assertion.
 */
using System.Diagnostics;
using Skyknight.Desktop.Host;
using Skyknight.Desktop.Tests.Host;
using Skyknight.Game;
using Skyknight.Platform;
using Pad = Skyknight.Desktop.Tests.Window.VirtualPad.Button;

namespace Skyknight.Desktop.Tests.Window;

/// <summary>
/// The pad for real: a software pad plugged into SDL inside the running window, read by MonoGame's
/// own GamePad.GetState, strikes, throws, pauses and resumes, walks the pause panel, and pauses the
/// run when it is pulled out.
/// </summary>
public sealed class VirtualPadTests : IDisposable
{
    /// <summary>Longest any one step may take before the test calls it stuck (a busy machine is slow, not this slow).</summary>
    static readonly TimeSpan StepPatience = TimeSpan.FromSeconds(20);

    readonly TempDir _tmp = new();

    public void Dispose() => _tmp.Dispose();

    /// <summary>One thing to do and what must follow from it, checked frame by frame.</summary>
    sealed record Step(string What, Action<World, VirtualPad?> Do, Func<World, bool> Until);

    /// <summary>
    /// The button stays down until a Let step for it, since a step changes just this one button.
    /// With no pad attached the action does nothing and only the condition counts.
    /// </summary>
    static Step Press(Pad button, string what, Func<World, bool> until) => new(what + " (" + button + " down)", (_, p) => p?.Set(button, true), until);

    static Step Let(Pad button, string what, Func<World, bool> until) => new(what + " (" + button + " up)", (_, p) => p?.Set(button, false), until);

    /// <summary>
    /// An object that cannot be found counts as inactive, so waiting for !Active also succeeds when
    /// the object does not exist.
    /// </summary>
    static bool Active(World w, string name) => w.FindIncludingInactive(name)?.activeInHierarchy ?? false;

    static string? Focused(World w) => w.Ui.Focused?.gameObject.name;

    [SkippableFact]
    public void A_virtual_pad_strikes_throws_pauses_walks_the_pause_panel_and_pausing_on_unplug()
    {
        Display.RequireOrSkip();
        var prefs = new MemoryPrefsBackend();
        // Starting from 5 apples, one throw must leave 4. The later checks for 4 show that
        // releasing A, or using it to press Resume, costs no further apple.
        prefs.Save(new Dictionary<string, int> { ["agreed"] = 1, ["apples"] = 5 }, new GameLog(null));
        VirtualPad? pad = null;
        string? failure = null;
        var done = new List<string>();
        Step[] steps =
        [
            new("plug the pad in", (_, _) => pad = VirtualPad.Attach(out failure), w => w.Input.GamepadConnected),
            new("the intro ends and the controls come out", (_, _) => { }, w => Active(w, "AttackButton") && w.Time.timeScale == 1f),
            Press(Pad.X, "the sword comes out", w => Active(w, "Sword")),
            Let(Pad.X, "the sword goes back", w => !Active(w, "Sword")),
            Press(Pad.A, "an apple is thrown", _ => apple_count.count == 4),
            Let(Pad.A, "one apple only", _ => apple_count.count == 4),
            Press(Pad.Start, "Start pauses", w => pauseBtn.pauseon && w.Time.timeScale == 0f && Active(w, "PauseCanvas")),
            Let(Pad.Start, "the pause panel opens on Resume", w => Focused(w) == "ResumeButton"),
            Press(Pad.DpadDown, "the d-pad moves the focus", w => Focused(w) == "PauseSettingsButton"),
            Let(Pad.DpadDown, "it stays", w => Focused(w) == "PauseSettingsButton"),
            Press(Pad.DpadUp, "and back", w => Focused(w) == "ResumeButton"),
            Let(Pad.DpadUp, "it stays", w => Focused(w) == "ResumeButton"),
            Press(Pad.A, "A presses Resume, and throws nothing", w => !pauseBtn.pauseon && w.Time.timeScale == 1f),
            Let(Pad.A, "still 4 apples", _ => apple_count.count == 4),
            Press(Pad.Start, "Start pauses again", w => pauseBtn.pauseon),
            Let(Pad.Start, "let go", w => pauseBtn.pauseon),
            Press(Pad.Start, "and resumes", w => !pauseBtn.pauseon && w.Time.timeScale == 1f),
            Let(Pad.Start, "let go", w => !pauseBtn.pauseon),
            new("pull the pad out: the run pauses", (_, p) => p?.Detach(), w => !w.Input.GamepadConnected && pauseBtn.pauseon && w.Time.timeScale == 0f),
        ];

        // -1 means that no step has begun: the first call skips the condition check, moves to step
        // 0 and plugs the pad in.
        int at = -1;
        var clock = Stopwatch.StartNew();
        string? stuck = null;
        void Before(World w)
        {
            if (stuck != null || at >= steps.Length) return;
            if (at >= 0 && !steps[at].Until(w))
            {
                // Patience is looked at only after the condition has failed, so a step that comes
                // true late still passes.
                if (clock.Elapsed > StepPatience) stuck = steps[at].What + (failure != null ? ": " + failure : "");
                return;
            }
            if (at >= 0) done.Add(steps[at].What);
            // A call advances by one step at most, so a condition is first tested on the call
            // after its action and a pressed button is held in between.
            if (++at == steps.Length)
            {
                w.RequestQuit();
                return;
            }
            clock.Restart();
            // The pad is read at the moment of the step, not when the list is built, so steps
            // after the first receive the one that was attached.
            steps[at].Do(w, pad);
            if (failure != null) stuck = steps[at].What + ": " + failure;
        }

        int code = DesktopHost.Run(new HostOptions
        {
            CreateWorld = () => SkyknightGame.CreateWorld(new GameLaunch { Seed = 3, Prefs = prefs, FirstScene = "lvl1" }),
            Width = 640,
            Height = 360,
            Frames = 200_000,
            ConfigDir = _tmp.Sub("config"),
            CacheDir = _tmp.Sub("cache"),
            NoAudio = true,
            BeforeFrame = w =>
            {
                Before(w);
                // Quitting here spares a stuck run the rest of its 200,000 frames.
                if (stuck != null) w.RequestQuit();
            },
        });
        pad?.Detach();

        Assert.Equal(0, code);
        Assert.True(stuck == null, "stuck at: " + stuck + "\ndone: " + string.Join("; ", done));
        // Catches a run that ended before the list did although no step was reported stuck.
        Assert.Equal(steps.Length, done.Count);
    }
}
