using System.Diagnostics;
using Skyknight.Desktop.Host;
using Skyknight.Game;
using Skyknight.Platform;

namespace Skyknight.InputProbe;

/// <summary>One thing to do, and what must follow from it: checked at the start of every frame until it holds.</summary>
internal sealed record Step(string What, Action<World> Do, Func<World, bool> Until);

/// <summary>Runs the game in a window and its steps one after another, from the frames' own thread.</summary>
internal static class StepRunner
{
    /// <summary>Longest any one step may take before it counts as stuck (a busy machine is slow, not this slow).</summary>
    static readonly TimeSpan StepPatience = TimeSpan.FromSeconds(20);

    public const int Stuck = 1;
    public const int CannotRun = 3;

    /// <summary>Exit code: 0 when every step held, <see cref="Stuck"/> otherwise.</summary>
    public static int Run(string folder, string scene, Func<World, IReadOnlyList<Step>> steps, int width = 960, int height = 540, Func<string?>? cannot = null)
    {
        var prefs = new MemoryPrefsBackend();
        prefs.Save(new Dictionary<string, int> { ["agreed"] = 1, ["apples"] = 5 }, new GameLog(null));
        IReadOnlyList<Step>? list = null;
        int at = -1;
        var clock = Stopwatch.StartNew();
        string? stuck = null;
        string? unable = null;
        int code = DesktopHost.Run(new HostOptions
        {
            CreateWorld = () => SkyknightGame.CreateWorld(new GameLaunch { Seed = 3, Prefs = prefs, FirstScene = scene }),
            Width = width,
            Height = height,
            Frames = 200_000,
            ConfigDir = Directory.CreateDirectory(Path.Combine(folder, "config")).FullName,
            CacheDir = Directory.CreateDirectory(Path.Combine(folder, "cache")).FullName,
            NoAudio = true,
            BeforeFrame = (w, _) =>
            {
                list ??= steps(w);
                if (stuck != null || unable != null || at >= list.Count) return;
                if (at >= 0)
                {
                    if (cannot?.Invoke() is { } why)
                    {
                        unable = why;
                        w.RequestQuit();
                        return;
                    }
                    if (!list[at].Until(w))
                    {
                        if (clock.Elapsed <= StepPatience) return;
                        stuck = list[at].What;
                        w.RequestQuit();
                        return;
                    }
                    Console.WriteLine("done: " + list[at].What);
                }
                if (++at == list.Count)
                {
                    w.RequestQuit();
                    return;
                }
                clock.Restart();
                list[at].Do(w);
            },
        });
        if (unable != null)
        {
            Console.Error.WriteLine("cannot run here: " + unable);
            return CannotRun;
        }
        if (code != 0)
        {
            Console.Error.WriteLine("the game ended with exit code " + code);
            return Stuck;
        }
        if (stuck != null || list == null || at < list.Count)
        {
            Console.Error.WriteLine("stuck at: " + (stuck ?? "the start"));
            return Stuck;
        }
        return 0;
    }
}
