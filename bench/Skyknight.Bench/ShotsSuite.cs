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
        return failed == 0 ? 0 : 1;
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
                BeforeFrame = (w, _) => bot?.BeforeFrame(w),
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
