namespace Skyknight.Desktop.Tests.Window;

/// <summary>Window tests need an X display; without one they skip, unless CI says a display must be there.</summary>
internal static class Display
{
    public const string RequireVariable = "SKYKNIGHT_REQUIRE_DISPLAY";

    public static void RequireOrSkip()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        if (Environment.GetEnvironmentVariable(RequireVariable) == "1")
            Assert.Fail(RequireVariable + "=1 but DISPLAY is not set: the window tests need an X display (run them under xvfb-run)");
        Skip.If(true, "no display: DISPLAY is not set, so no window can open (run under xvfb-run; " + RequireVariable + "=1 turns this into a failure)");
    }
}
