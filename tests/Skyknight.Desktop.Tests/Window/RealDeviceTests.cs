using SkiaSharp;
using Skyknight.Desktop.Tests.Cli;
using Skyknight.Desktop.Tests.Packaging;

namespace Skyknight.Desktop.Tests.Window;

/// <summary>
/// Real devices in a real window, each in a process of its own (Skyknight.InputProbe): a software pad
/// plugged into SDL, read through MonoGame's own gamepad reading, and the X server's test mouse.
/// </summary>
public sealed class RealDeviceTests : IDisposable
{
    /// <summary>
    /// Replaces the sandbox's program with the probe, which must sit beside the test assembly.
    /// </summary>
    readonly ProgramSandbox _box = new() { Program = Path.Combine(AppContext.BaseDirectory, "Skyknight.InputProbe.dll") };

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// The sandbox root is passed as the probe's second argument.
    /// </summary>
    ProgramResult Probe(string scenario) => _box.Run(scenario, _box.Root);

    [SkippableFact]
    public void A_pad_plugged_into_SDL_strikes_throws_pauses_walks_the_pause_panel_and_pauses_the_run_when_pulled_out()
    {
        Display.RequireOrSkip();
        var run = Probe("pad");
        Assert.True(run.ExitCode == 0, run.ToString());
        // Checked besides the exit code, so a probe that ended early with code 0 would still fail.
        Assert.Contains("done: pull the pad out: the run pauses", run.Output, StringComparison.Ordinal);
        Assert.Contains("done: A presses Resume", run.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_slider_follows_a_mouse_drag_and_a_click_quicker_than_a_frame_counts()
    {
        Display.RequireOrSkip();
        var run = Probe("mouse");
        // Exit code 3 counts as a skip, with the probe's error text as the reason; it must be
        // tested before the check for 0.
        Skip.If(run.ExitCode == 3, run.Error.Trim());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("done: up to 85%", run.Output, StringComparison.Ordinal);
        Assert.Contains("done: a click within one frame on the mute control", run.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Key_taps_quicker_than_a_frame_strike_pause_and_close_a_panel()
    {
        Display.RequireOrSkip();
        var run = Probe("keys");
        Skip.If(run.ExitCode == 3, run.Error.Trim());
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("done: a tap of Space strikes", run.Output, StringComparison.Ordinal);
        Assert.Contains("done: a tap of Esc closes them, back to the pause panel", run.Output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void A_pause_in_the_first_moment_of_a_run_holds_still_and_shows_its_panel_over_the_opening_veil()
    {
        Display.RequireOrSkip();
        var run = Probe("pause-in-intro");
        Skip.If(run.ExitCode == 3, run.Error.Trim());
        Assert.True(run.ExitCode == 0, run.ToString());
        using var first = SKBitmap.Decode(_box.PathOf("pause-a.png"));
        using var second = SKBitmap.Decode(_box.PathOf("pause-b.png"));
        Assert.True(first != null && second != null, "no screenshots");
        Assert.Equal((first.Width, first.Height), (second.Width, second.Height));
        int differ = 0;
        for (int y = 0; y < first.Height; y++)
            for (int x = 0; x < first.Width; x++)
                if (first.GetPixel(x, y) != second.GetPixel(x, y)) differ++;
        Assert.True(differ == 0, differ + " pixels changed during the pause");

        // The panel's title and labels are in dark ink; under the cream veil they would be pale.
        int darkest = 255 * 3;
        for (int y = first.Height / 4; y < first.Height * 3 / 4; y++)
            for (int x = first.Width / 3; x < first.Width * 2 / 3; x++)
            {
                var c = first.GetPixel(x, y);
                darkest = Math.Min(darkest, c.Red + c.Green + c.Blue);
            }
        Assert.True(darkest < 3 * 90, "the pause panel looks washed out: its darkest pixel sums to " + darkest);
    }

    [SkippableFact]
    public void A_mouse_left_over_a_control_shows_no_hover_once_the_keys_are_used()
    {
        Display.RequireOrSkip();
        var run = Probe("parked-mouse");
        Skip.If(run.ExitCode == 3, run.Error.Trim());
        Assert.True(run.ExitCode == 0, run.ToString());
        using var mouse = SKBitmap.Decode(_box.PathOf("hover-mouse.png"));
        using var keys = SKBitmap.Decode(_box.PathOf("hover-keys.png"));
        Assert.True(mouse != null && keys != null, "no screenshots");
        // End run's red face, right of its label (a 640x360 window): lightened under the hover, plain once the keys took over.
        var hovered = mouse.GetPixel(395, 240);
        var plain = keys.GetPixel(395, 240);
        Assert.True(plain.Red > 180 && plain.Green < 100, "End run's face with the keys in use is " + plain);
        Assert.True(hovered.Green > plain.Green + 20, "End run under the moving mouse " + hovered + " looks as without it " + plain);
    }

    [SkippableFact]
    public void After_full_screen_the_window_comes_back_where_it_was_without_a_window_manager()
    {
        Display.RequireOrSkip();
        var run = Probe("fullscreen-trips");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("done: in place 5", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// On a display of its own, so the manager touches no other test's window. A manager that puts a
    /// window back by its frame rather than its picture moved it a little further on every trip.
    /// </summary>
    [SkippableTheory]
    [InlineData("fluxbox")]
    public void After_full_screen_the_window_comes_back_where_it_was_under_a_window_manager(string manager)
    {
        Display.RequireOrSkip();
        Tools.Require(manager, manager);
        Tools.Require("xvfb-run", "xvfb");
        Tools.Require("xprop", "x11-utils");
        // The window opens once the manager has taken the display: a window mapped while it starts
        // up can lose the focus it is being given, which SDL takes as a fatal X error.
        const string ManagerUp = "xprop -root _NET_SUPPORTING_WM_CHECK 2>/dev/null | grep -q 'window id'";
        _box.Wrapper.AddRange(["xvfb-run", "-a", "-s", "-screen 0 1920x1080x24", "sh", "-c",
            manager + " >/dev/null 2>&1 & i=0; until " + ManagerUp + " || [ $i -ge 100 ]; do i=$((i+1)); sleep 0.1; done; exec \"$0\" \"$@\""]);
        var run = Probe("fullscreen-trips-managed");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("done: in place 5", run.Output, StringComparison.Ordinal);
    }
}
