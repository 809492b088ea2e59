using Microsoft.Extensions.Logging;
using Skyknight.Desktop.Host;
using Skyknight.Game;
using Skyknight.Platform;
using Skyknight.Platform.Replays;
using Skyknight.Platform.Scripting;

namespace Skyknight.Desktop.Cli;

/// <summary>
/// A launch in a window: played and recorded into <c>replays/</c> of the data folder (kept when a
/// run's results show and when the game ends), or a replay played back.
/// </summary>
internal static class WindowedLaunch
{
    public static int Run(LaunchOptions o, Script? script, ReplayFile? replay, UserFolders folders, CacheChoice cache, ILoggerFactory factory, TextWriter error, StopSignals signals, LaunchState launch)
    {
        int dumped = Launcher.ExitOk;
        var dump = launch.Dump;
        var hostLog = factory.CreateLogger("Skyknight.Desktop.Host");
        var player = script != null ? new ScriptPlayer(script, dump, ObjectNames.Movement) : null;
        var playback = replay != null ? new ReplayPlayer(replay, dump.Statics) : null;
        var library = playback == null ? new ReplayLibrary(folders.Data, ReplayLibrary.NewLaunchId(SaturatingTime.UtcNow()), hostLog) : null;
        Autoplay? bot = null;
        int resultsSeen = 0;
        var window = o.Window ?? Launcher.WindowFromSettings(launch.Assets);
        var settings = Launcher.LoadSettings(launch.Assets, folders.Config, launch.SetAside);
        // The command line's window options are for this launch only: they neither read nor change what is kept.
        bool fromCommandLine = o.Window != null || o.Fullscreen;
        // Mesa reads its settings when the first GL context is made, which is soon.
        MesaShaderCache.Prepare(hostLog);

        World Create()
        {
            World w;
            if (playback != null) w = GameReplays.CreateReplayWorld(playback, factory.CreateLogger("Skyknight.Game"), launch.Assets);
            else
            {
                w = Launcher.CreateWorld(o, folders, factory, settings, launch.Assets, world =>
                {
                    launch.Recorder = library!.Recorder = GameReplays.Record(world, o.Scene, library.LaunchId, headless: false, Launcher.PlayerFoldersOf(folders));
                    world.Replays.Available = library.CanWatch;
                }, launch.SetAside);
                if (o.Autoplay) bot = new Autoplay(w, o.Seed);
            }
            launch.World = w;
            return w;
        }

        void AfterFrame(World w)
        {
            player?.AfterFrame(w);
            // A run's results just showed: keep the launch's recording now, in the background.
            if (library?.Recorder is { } r && CountResults(r) is int seen && seen > resultsSeen)
            {
                resultsSeen = seen;
                library.Save(BestScores.ReplayIdsOf(w), background: true);
            }
        }

        void Exit(World w)
        {
            SkyknightGame.Finish(w);
            if (o.DumpStatePath is { } path) dumped = Launcher.WriteDump(dump, w, path, error);
            if (library != null)
            {
                library.Flush();
                library.Save(BestScores.ReplayIdsOf(w), background: false);
            }
            if (o.RecordPath != null && launch.Recorder != null) HeadlessLaunch.WriteRecording(launch.Recorder, o.RecordPath);
        }

        var host = new HostOptions
        {
            CreateWorld = Create,
            Assets = launch.Assets,
            WindowFromCommandLine = fromCommandLine,
            Width = window?.Width ?? HostOptions.DefaultWidth,
            Height = window?.Height ?? HostOptions.DefaultHeight,
            Fullscreen = fromCommandLine ? o.Fullscreen : settings.Settings.Fullscreen,
            Frames = o.Frames,
            ScreenshotPath = o.ScreenshotPath != null ? Path.GetFullPath(o.ScreenshotPath) : null,
            BeforeFrame = player != null || o.Autoplay
                ? w =>
                {
                    player?.BeforeFrame(w);
                    bot?.Tick();
                }
            : null,
            AfterFrame = AfterFrame,
            OnExit = Exit,
            ConfigDir = folders.Config ?? "",
            SetAside = launch.SetAside,
            CacheDir = cache.Path ?? "",
            // A private stand-in folder lasts one session at most: the art is not worth caching there.
            KeepAtlas = cache.IsUsersCache,
            Stop = signals.Token,
            LoggerFactory = factory,
            Replay = playback,
            OpenReplay = library != null ? library.Open : null,
            FaultFrame = o.FaultFrame,
        };
        int code = WindowedRunner.Run(host);
        return code == Launcher.ExitOk ? dumped : code;
    }

    static int CountResults(ReplayRecorder r)
    {
        int n = 0;
        foreach (var m in r.Marks)
            if (m.Kind == ReplayServices.ResultsMark) n++;
        return n;
    }
}
