/*
 * Runs a separate probe program once per input device and judges it by its exit code and the
 * "done:" lines that it prints. Each test names a scenario, requires a display first, and then
 * looks for chosen steps in the output.
 */
using Skyknight.Desktop.Tests.Cli;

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
}
