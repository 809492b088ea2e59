using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Skyknight.Desktop.Host.Atlas;
using Skyknight.Game;

namespace Skyknight.Desktop.Host;

/// <summary>
/// The windowed game: opens the window and the audio device, makes the world, and runs it at the
/// real frame time, drawing each frame from one sprite atlas.
/// </summary>
public static class DesktopHost
{
    // The one window of the process while it runs (SDL and its clipboard are the process's).
    static HostGame? _current;

    internal static HostGame? Current => Volatile.Read(ref _current);

    /// <summary>
    /// Runs the game until the window closes or the frame limit; returns the exit code (0 normal, 1
    /// failure). What the run measures is in the options' <see cref="HostOptions.Metrics"/>.
    /// </summary>
    public static int Run(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var factory = options.LoggerFactory ?? NullLoggerFactory.Instance;
        var log = factory.CreateLogger("Skyknight.Desktop.Host");
        long runStarted = Stopwatch.GetTimestamp();
        // Before any thread of ours starts (the launcher has chosen already when it ran).
        Drawing.SoftwareRaster.ChooseThreads();

        // The art loads while the window opens: that is where most of the start-up time goes. It
        // is rasterised for the window's size (full screen: the reference size).
        var saved = options.WindowFromCommandLine ? null : WindowSettings.Load(options.ConfigDir, log, options.SetAside);
        float scale = options.Fullscreen ? 1f
            : AtlasBuilder.ScaleFor(saved?.Width ?? options.Width, saved?.Height ?? options.Height);
        var assets = options.Assets ?? GameAssets.Locate();
        string spritesDir = assets.PathOf("sprites");
        var atlas = Task.Run(() =>
        {
            var image = AtlasLoader.Load(spritesDir, string.IsNullOrEmpty(options.CacheDir) || !options.KeepAtlas ? null : Path.Combine(options.CacheDir, "atlas"), log, out bool save, scale, options.ArtOnDemand);
            return (image, save);
        });
        string fontsDir = assets.PathOf("fonts");
        var fonts = Task.Run(() => Drawing.TextRenderer.LoadFaces(fontsDir, log));
        // OpenAL does not care which thread opens it.
        var audio = Task.Run(() => Audio.AudioBridge.Open(options.NoAudio, log));
        // Nor does the world, which touches no device: it is made while the window opens and
        // handed to the main thread, which alone runs it from then on.
        var world = Task.Run(options.CreateWorld);
#if !AHEAD_OF_TIME
        Warmup.Start();
#endif
        HostGame? game = null;
        try
        {
            EarlyVideo.Wait();
            WindowClass.BeforeVideo();
            game = new HostGame(options, log, saved, new StartupWork(atlas, fonts, audio, world, runStarted), assets);
            Volatile.Write(ref _current, game);
            game.Run();
            return game.Failure == null ? 0 : 1;
        }
        catch (Exception e)
        {
            log.LogError(e, "The game stopped on an unexpected failure");
            game?.NotifyExitOnce();
            return 1;
        }
        finally
        {
            Volatile.Write(ref _current, null);
            game?.WaitForBackgroundWork();
            // Our own textures, fonts and sounds go now. The game object itself (window, GL
            // context, SDL) is left to the process exit: once one game has been disposed, Mesa
            // crashes releasing the GL context of any later game in the same process, and the
            // tests run several. The window is only hidden.
            game?.ReleaseContent();
            game?.HideWindow();
        }
    }

    /// <summary>
    /// Saves the next drawn frame as a 24-bit PNG; the task tells whether it was written.
    /// Completes with false when no game is running.
    /// </summary>
    internal static Task<bool> TakeScreenshot(string path)
    {
        var game = Current;
        return game == null ? Task.FromResult(false) : game.RequestScreenshot(path);
    }

    /// <summary>What runs on other threads while the window opens.</summary>
    internal sealed record StartupWork(Task<(AtlasImage Image, bool Save)> Atlas, Task<Drawing.FontFace?[]> Fonts, Task<Audio.AudioBridge> Audio, Task<Skyknight.Platform.World> World, long RunStarted)
    {
        public double SecondsSinceRun() => Stopwatch.GetElapsedTime(RunStarted).TotalSeconds;
    }

    /// <summary>Time since the process started.</summary>
    internal static double SecondsSinceProcessStart()
    {
        using var p = Process.GetCurrentProcess();
        return (DateTime.Now - p.StartTime).TotalSeconds;
    }
}
