using System.Diagnostics;
using System.Globalization;
using Skyknight.Desktop.Host;
using Skyknight.Game;
using Skyknight.Platform;

namespace Skyknight.Bench;

/// <summary>
/// Screenshots that come out the same on every run, for comparing the picture before and after a
/// change to the drawing pixel by pixel: the world moves on by exactly 1/60 s a frame, seeded, with
/// no sound. Cases: the menu (terms accepted), the menu with the privacy panel, and a run the bot
/// has played for a while.
/// </summary>
public static class ShotsSuite
{
    public const string ChildCommand = "shots-case";

    static readonly (string Name, string Scene, bool Consented, int Frames, bool Autoplay)[] Cases =
    [
        ("menu", Scenes.Main, true, 150, false),
        ("privacy", Scenes.Main, false, 90, false),
        ("run", Scenes.Lvl1, true, 900, true),
    ];

    public static int Run(string[] args, TextWriter output)
    {
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal)) throw new ArgumentException("shots needs a folder to write to");
        if (!Display.Present) return Display.RerunUnderXvfb(["shots", .. args], output);
        string dir = Path.GetFullPath(args[0]);
        string window = Options.Str(args, "--window", "1920x1080");
        Directory.CreateDirectory(dir);
        string self = Environment.ProcessPath!;
        int failed = 0;
        foreach (var c in Cases)
        {
            // One process per case, as the game runs: a GL context of its own.
            var psi = new ProcessStartInfo(self) { UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(ShotsSuite).Assembly.Location);
            foreach (var a in new[] { ChildCommand, c.Name, window, Path.Combine(dir, c.Name + ".png") }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            output.WriteLine(c.Name + ": " + (p.ExitCode == 0 ? Path.Combine(dir, c.Name + ".png") : "failed (exit code " + p.ExitCode + ")"));
            if (p.ExitCode != 0) failed++;
        }
        string? against = Options.Value(args, "--compare");
        if (failed == 0 && against != null) failed += Compare(dir, Path.GetFullPath(against), output);
        return failed == 0 ? 0 : 1;
    }

    /// <summary>Largest difference of any channel of any pixel a change may make, as a share of full scale.</summary>
    public const double Tolerance = 0.02;

    /// <summary>
    /// Each case's picture against the same case in another folder: the largest difference of any
    /// channel (0-255), where it is, and how many pixels differ at all; a case fails past <see cref="Tolerance"/>.
    /// </summary>
    static int Compare(string dir, string against, TextWriter output)
    {
        int failed = 0;
        foreach (var c in Cases)
        {
            string a = Path.Combine(against, c.Name + ".png"), b = Path.Combine(dir, c.Name + ".png");
            using var x = SkiaSharp.SKBitmap.Decode(a);
            using var y = SkiaSharp.SKBitmap.Decode(b);
            if (x == null || y == null || x.Width != y.Width || x.Height != y.Height)
            {
                output.WriteLine(c.Name + ": cannot compare with " + a + " (missing or another size)");
                failed++;
                continue;
            }
            int worst = 0, wx = 0, wy = 0;
            long differing = 0;
            for (int j = 0; j < x.Height; j++)
                for (int i = 0; i < x.Width; i++)
                {
                    var p = x.GetPixel(i, j);
                    var q = y.GetPixel(i, j);
                    int d = Math.Max(Math.Max(Math.Abs(p.Red - q.Red), Math.Abs(p.Green - q.Green)), Math.Abs(p.Blue - q.Blue));
                    if (d == 0) continue;
                    differing++;
                    if (d > worst) (worst, wx, wy) = (d, i, j);
                }
            bool ok = worst <= Tolerance * 255;
            output.WriteLine(c.Name + ": largest difference " + worst + " of 255 (" + Fmt.F(100.0 * worst / 255, 1) + " %) at " + wx + "," + wy + ", " + Fmt.N(differing) + " pixels differ: " + (ok ? "within" : "BEYOND") + " " + Fmt.F(Tolerance * 100, 0) + " %");
            if (!ok) failed++;
        }
        return failed;
    }

    public static int RunChild(string[] args, TextWriter output)
    {
        var c = Array.Find(Cases, x => x.Name == args[0]);
        var size = args[1].Split('x');
        string shot = args[2];
        var prefs = new MemoryPrefsBackend();
        if (c.Consented) prefs.Save(new Dictionary<string, int> { [PrefKeys.agreed] = 1 }, new GameLog(null));
        AutoplayDriver? bot = null;
        string work = Directory.CreateTempSubdirectory("skyknight-shots-").FullName;
        try
        {
            var options = new HostOptions
            {
                CreateWorld = () =>
                {
                    var w = SkyknightGame.CreateWorld(new GameLaunch { Seed = 1, FirstScene = c.Scene, Prefs = prefs });
                    if (c.Autoplay) bot = new AutoplayDriver(w, 1);
                    return w;
                },
                Width = int.Parse(size[0], CultureInfo.InvariantCulture),
                Height = int.Parse(size[1], CultureInfo.InvariantCulture),
                WindowFromCommandLine = true,
                Frames = c.Frames,
                FrameSeconds = 1.0 / 60.0,
                NoAudio = true,
                ScreenshotPath = shot,
                ConfigDir = Path.Combine(work, "config"),
                CacheDir = Path.Combine(work, "cache"),
                BeforeFrame = w => bot?.BeforeFrame(w),
            };
            int code = DesktopHost.Run(options);
            return code != 0 ? code : File.Exists(shot) ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }
    }
}
