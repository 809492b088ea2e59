using System.Diagnostics;

namespace Skyknight.Bench;

/// <summary>Windowed suites need an X display: without one they run themselves again under xvfb-run.</summary>
public static class Display
{
    public const string XvfbScreen = "-screen 0 1920x1080x24";

    public static bool Present => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Runs this program again with the same arguments under a virtual display; its exit code.</summary>
    public static int RerunUnderXvfb(string[] args, TextWriter output)
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("The program's own path is unknown.");
        var psi = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        psi.ArgumentList.Add("-a");
        psi.ArgumentList.Add("-s");
        psi.ArgumentList.Add(XvfbScreen);
        psi.ArgumentList.Add(self);
        // Started through `dotnet Skyknight.Bench.dll`: keep the dll on the command line.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(Display).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        output.WriteLine("No display: running again under xvfb-run (" + XvfbScreen + ", software Mesa).");
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            output.WriteLine("xvfb-run could not be started (" + e.Message + "); install the xvfb package or set DISPLAY.");
            return 1;
        }
    }
}
