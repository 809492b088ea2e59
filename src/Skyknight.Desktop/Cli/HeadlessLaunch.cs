using Microsoft.Extensions.Logging;
using Skyknight.Game;
using Skyknight.Platform;
using Skyknight.Platform.Replays;
using Skyknight.Platform.Scripting;

namespace Skyknight.Desktop.Cli;

/// <summary>A launch without a window: played (recorded in memory, kept with --record or on a failure), or a replay played back.</summary>
internal static class HeadlessLaunch
{
    public static int Run(LaunchOptions o, Script? script, ReplayFile? replay, UserFolders folders, ILoggerFactory factory, TextWriter output, TextWriter error, StopSignals signals, LaunchState launch)
    {
        var dump = launch.Dump;
        using var runner = new HeadlessRunner(signals) { FaultFrame = o.FaultFrame };
        if (replay != null) return Replay(o, replay, factory, runner, error, launch);

        // Always recorded, so an unexpected failure leaves its replay; a soak records only when asked (hours of it would be kept in memory).
        bool record = o.RecordPath != null || o.SoakHours == null;
        var world = Launcher.CreateWorld(o, folders, factory, Launcher.LoadSettings(launch.Assets, folders.Config, launch.SetAside), launch.Assets, w =>
        {
            if (record) launch.Recorder = GameReplays.Record(w, o.Scene, null, headless: true, Launcher.PlayerFoldersOf(folders));
        }, launch.SetAside);
        launch.World = world;
        HeadlessRunner.Prepare(world);
        var player = script != null ? new ScriptPlayer(script, dump, ObjectNames.Movement) : null;
        var bot = o.Autoplay ? new Autoplay(world, o.Seed) : null;
        if (o.SoakHours is double hours)
        {
            var soak = Soak.Run(runner, world, bot!, (float)o.FrameTime, hours);
            output.WriteLine(soak);
            world.Log.Info(soak);
        }
        else
        {
            long played = runner.Run(world, (float)o.FrameTime, o.Frames, player, bot);
            if (runner.StopRequested) world.Log.Info("Stopped after " + played + " frames on request");
        }
        SkyknightGame.Finish(world);
        if (o.RecordPath != null) WriteRecording(launch.Recorder!, o.RecordPath);
        return Launcher.WriteDump(dump, world, o.DumpStatePath, error);
    }

    internal static int Replay(LaunchOptions o, ReplayFile replay, ILoggerFactory factory, HeadlessRunner runner, TextWriter error, LaunchState launch)
    {
        var player = new ReplayPlayer(replay, launch.Dump.Statics);
        var world = GameReplays.CreateReplayWorld(player, factory.CreateLogger("Skyknight.Game"), launch.Assets);
        launch.World = world;
        world.Audio.Silent = true;
        runner.Replay(world, player, o.Frames);
        // The lines the recorded launch wrote after its last frame, when the whole of it was played.
        if (player.Finished && !runner.StopRequested) player.Finish();
        SkyknightGame.Finish(world);
        return Launcher.WriteDump(launch.Dump, world, o.DumpStatePath, error);
    }

    /// <summary>Writes a recording the command line asked for; failing to is a failure of the launch.</summary>
    public static void WriteRecording(ReplayRecorder recorder, string path)
    {
        if (!recorder.TryWriteFile(path, out var failure)) throw new IOException("the replay could not be written: " + failure);
    }
}
