/*
 * Measures drawn frames of the real game window and turns them into the render table. Run starts
 * one child process per case, waits for it, reads the figures it left as JSON in a temporary
 * folder, and builds the table from them. In the child, RunChild hands DesktopHost.Run two
 * callbacks that share local counters and sample lists: BeforeFrame drives the hero and takes the
 * start readings, AfterFrame takes the end readings and stores the samples. Warm-up frames pass
 * through the same callbacks but leave no samples. The figures are worked out after the host
 * returns, and the JSON file is the only way they get back to Run.
 */
using System.Diagnostics;
using System.Text.Json;
using Skyknight.Desktop.Host;
using Skyknight.Game;
using Skyknight.Platform;

namespace Skyknight.Bench;

/// <summary>What one windowed scene run measured.</summary>
public sealed class RenderFigures
{
    public string Case { get; set; } = "";
    /// <summary>
    /// Measured frames, counted from the draw call samples, so without the warm-up.
    /// </summary>
    public int Frames { get; set; }
    public int DrawCallsMin { get; set; }
    /// <summary>
    /// The goal in the table is judged on this figure, not on the median.
    /// </summary>
    public int DrawCallsMax { get; set; }
    public double DrawCallsMedian { get; set; }
    public double SpritesMedian { get; set; }
    /// <summary>
    /// Most objects in the world at the end of any measured frame.
    /// </summary>
    public int ObjectsMax { get; set; }
    /// <summary>
    /// Runs from the end of BeforeFrame to the start of AfterFrame, so the driver's own work is not
    /// in it.
    /// </summary>
    public double UpdateDrawMedianMs { get; set; }
    public double UpdateDrawP99Ms { get; set; }
    /// <summary>
    /// Start of one frame to the start of the next, so this includes the driver's work and whatever
    /// the host does between frames.
    /// </summary>
    public double FrameMedianMs { get; set; }
    public double FrameP99Ms { get; set; }
    public double ProcessCpuPerFrameMs { get; set; }
    /// <summary>Process CPU over the measured frames, as a share of one core (100 = one core busy).</summary>
    public double ProcessCpuPercent { get; set; }
    /// <summary>
    /// The same quantile of the same samples as FrameMedianMs.
    /// </summary>
    public double FrameP50Ms { get; set; }
    public double FrameP95Ms { get; set; }
    public double FrameMaxMs { get; set; }
    /// <summary>Bytes the game thread allocated from one frame's end to the next's (median, mean).</summary>
    public double AllocatedMedian { get; set; }
    public double AllocatedMean { get; set; }
    /// <summary>
    /// Difference of two counter readings, at the start of the first measured frame and the end of
    /// the last.
    /// </summary>
    public int Gen2Collections { get; set; }
    /// <summary>
    /// The host's own counter as it stands after the run; no reading from the end of the warm-up is
    /// subtracted.
    /// </summary>
    public long FramesNotDrawn { get; set; }
    /// <summary>Pixels shaded per drawn frame over the window's area (median, most).</summary>
    public double ShadedMedian { get; set; }
    public double ShadedMax { get; set; }
    /// <summary>Texture binds of a drawn frame (median, most).</summary>
    public double TextureBindsMedian { get; set; }
    public int TextureBindsMax { get; set; }
    /// <summary>Quads of a drawn frame (median, most): four vertices and two triangles each.</summary>
    public double QuadsMedian { get; set; }
    public int QuadsMax { get; set; }
    /// <summary>
    /// What the host returned. Figures can exist beside a non-zero code, since they are written
    /// whenever a measured frame was recorded.
    /// </summary>
    public int ExitCode { get; set; }
}

/// <summary>
/// The real window under Xvfb: the first scene, and a run scene that has been played for a minute
/// so every enemy kind is about. Each case runs in its own process, as the game does.
/// </summary>
public static class RenderSuite
{
    /// <summary>
    /// First argument of a child process. Program.Main matches it and passes on the rest, so
    /// RunChild sees the case name as args[0].
    /// </summary>
    public const string ChildCommand = "render-scene";
    const int Warmup = 60;

    /// <summary>(case, scene, consent given, headless seconds played before drawing)</summary>
    static readonly (string Case, string Scene, bool Consented, int FastForward)[] Cases =
    [
        ("main, first start (privacy panel open)", Scenes.Main, false, 0),
        ("main, consent given", Scenes.Main, true, 0),
        ("lvl1, busy (after 60 s of play)", Scenes.Lvl1, true, 3_600),
    ];

    public static int Run(string[] args, TextWriter output)
    {
        // Without a display the whole suite is run again under Xvfb with the same arguments, and
        // that run's result is returned; nothing below happens in this process.
        if (!Display.Present) return Display.RerunUnderXvfb(["render", .. args], output);
        int frames = Options.Int(args, "--frames", 300);
        string window = Options.Str(args, "--window", "1280x720");
        string? shots = Options.Value(args, "--screenshots");
        if (shots != null) Directory.CreateDirectory(shots);
        string self = Environment.ProcessPath!;
        // Shared by all cases: their JSON files, and the config and cache folders of the game.
        // Being new, it cannot hold figures from an earlier run.
        string work = Directory.CreateTempSubdirectory("skyknight-render-").FullName;
        var results = new List<RenderFigures>();
        try
        {
            for (int i = 0; i < Cases.Length; i++)
            {
                var c = Cases[i];
                string outFile = Path.Combine(work, "case" + i + ".json");
                var psi = new ProcessStartInfo(self) { UseShellExecute = false };
                // Started through the dotnet host, the process path is dotnet itself, which needs
                // the assembly as its first argument; the game's own executable does not.
                if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(RenderSuite).Assembly.Location);
                // RunChild reads these by position, so order and count must match there. No
                // screenshot is passed as an empty string to keep its place. No tenth argument is
                // given, so these cases are played by HoldDriver, not the bot.
                foreach (var a in new[] { ChildCommand, c.Case, c.Scene, c.Consented ? "1" : "0", c.FastForward.ToString(System.Globalization.CultureInfo.InvariantCulture), frames.ToString(System.Globalization.CultureInfo.InvariantCulture), window, work, outFile, shots != null ? Path.GetFullPath(Path.Combine(shots, "render-" + i + ".png")) : "" })
                    psi.ArgumentList.Add(a);
                output.WriteLine("render: " + c.Case + " ...");
                using var p = Process.Start(psi)!;
                // Waiting here keeps the cases one after another, so they do not compete for the
                // processor while being timed.
                p.WaitForExit();
                // The file decides, not the exit code: a child that measured frames but ended with
                // an error still gets its row. A case without a file is skipped and makes the
                // suite return 1.
                if (!File.Exists(outFile))
                {
                    output.WriteLine("  no figures (exit code " + p.ExitCode + ")");
                    continue;
                }
                results.Add(JsonSerializer.Deserialize<RenderFigures>(File.ReadAllText(outFile))!);
            }
        }
        finally
        {
            // A file still in use must not cost the figures already collected, so a failed
            // clean-up is ignored.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { }
        }

        var table = new ResultTable("case", "draw calls (median, min-max)", "goal", "", "texture binds (median, most)", "pixels shaded / window (median, most)", "sprites drawn", "update + draw (median / p99)", "whole frame (median / p99)", "process CPU per frame");
        foreach (var r in results)
        {
            // The goal follows from the start of the case name, so renaming a case can change it.
            // A run with a median of 5 calls and a most of 7 misses its goal of 6.
            bool run = r.Case.StartsWith(Scenes.Lvl1, StringComparison.Ordinal);
            int goal = run ? 6 : 4;
            table.Row(r.Case, Fmt.F(r.DrawCallsMedian, 0) + " (" + r.DrawCallsMin + "-" + r.DrawCallsMax + ")", "≤ " + goal, Fmt.Goal(r.DrawCallsMax <= goal),
                Fmt.F(r.TextureBindsMedian, 0) + " (" + r.TextureBindsMax + ")", Fmt.F(r.ShadedMedian, 2) + " (" + Fmt.F(r.ShadedMax, 2) + ")",
                Fmt.F(r.SpritesMedian, 0), Fmt.F(r.UpdateDrawMedianMs, 2) + " / " + Fmt.F(r.UpdateDrawP99Ms, 2) + " ms",
                Fmt.F(r.FrameMedianMs, 2) + " / " + Fmt.F(r.FrameP99Ms, 2) + " ms", Fmt.F(r.ProcessCpuPerFrameMs, 2) + " ms");
        }
        table.Note("Window " + window + " under Xvfb (" + Display.XvfbScreen + "), software Mesa (llvmpipe): times are those of a CPU rasteriser, draw calls are what a GPU would get.");
        table.Note(Warmup + " frames to settle, then " + frames + " measured. Draw calls: the host's `HostMetrics.LastDrawCalls` (MonoGame's draw count of the frame). The goal counts against the most calls of any measured frame.");
        table.Note("Update + draw: from the start of the world's update to the end of the frame's drawing, on the game thread. Whole frame: from one frame's start to the next (with the buffer swap). Process CPU: all threads, the rasteriser's included.");
        table.Note("The busy run is played headless for 60 s of game time first (hero kept alive, score above " + HoldDriver.ScoreFloor + "), then drawn with the same hold on.");
        Results.Write("render", "Rendered frames and draw calls", table, output);
        // Tells whether each case gave figures; a missed goal does not change the exit code.
        return results.Count == Cases.Length ? 0 : 1;
    }

    /// <summary>One case in this process: the game's window, our hooks around each frame.</summary>
    public static int RunChild(string[] args, TextWriter output)
    {
        // The first eight arguments are required; the screenshot path and the word autoplay may be
        // left off.
        string name = args[0], scene = args[1];
        bool consented = args[2] == "1";
        int fastForward = int.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture);
        int frames = int.Parse(args[4], System.Globalization.CultureInfo.InvariantCulture);
        var size = args[5].Split('x');
        string work = args[6], outFile = args[7];
        string? screenshot = args.Length > 8 && args[8].Length > 0 ? args[8] : null;
        bool autoplay = args.Length > 9 && args[9] == "autoplay";

        var prefs = new MemoryPrefsBackend();
        // Must be stored before the host creates the world, which is handed these preferences.
        if (consented) prefs.Save(new Dictionary<string, int> { [PrefKeys.agreed] = 1 }, new GameLog(null));
        var hold = new HoldDriver();
        AutoplayDriver? bot = null;
        // Sized for the measured frames up front, so that adding samples does not grow the list
        // and put the bench's own bytes into the allocation figures.
        var allocated = new List<double>(frames);
        long allocAtEnd = 0, wallStart = 0, wallEnd = 0;
        int gen2Start = 0, gen2End = 0;
        int total = Warmup + frames;
        var drawCalls = new List<int>(frames);
        var sprites = new List<double>(frames);
        var updateDraw = new List<double>(frames);
        var shaded = new List<double>(frames);
        var binds = new List<double>(frames);
        var quads = new List<double>(frames);
        var period = new List<double>(frames);
        // Frames finished so far, warm-up included. It goes up in AfterFrame, so in BeforeFrame it
        // is the zero-based number of the frame about to run.
        int objectsMax = 0, seen = 0;
        long frameStart = 0, lastStart = 0;
        TimeSpan cpuStart = default, cpuEnd = default;
        bool fastForwarded = false;

        var metrics = new HostMetrics();
        var options = new HostOptions
        {
            Metrics = metrics,
            CreateWorld = () =>
            {
                var w = SkyknightGame.CreateWorld(new GameLaunch { Seed = 1, FirstScene = scene, Prefs = prefs });
                // The bot needs the world it plays, so it can only be made here; the callbacks
                // test it for null to choose between bot and hold.
                if (autoplay) bot = new AutoplayDriver(w, 1);
                return w;
            },
            Width = int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture),
            Height = int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture),
            Frames = total,
            // The bot's play is heard (the table suite points OpenAL at its wave writer); the still cases are not.
            NoAudio = !autoplay,
            ScreenshotPath = screenshot,
            ConfigDir = Path.Combine(work, "config"),
            CacheDir = Path.Combine(work, "cache"),
            BeforeFrame = w =>
            {
                // Played inside the first BeforeFrame, when the world exists but nothing is
                // measured yet: 3,600 steps of 1/60 s make 60 s of game time. The flag keeps later
                // frames from repeating it.
                if (!fastForwarded)
                {
                    fastForwarded = true;
                    for (int i = 0; i < fastForward; i++)
                    {
                        if (bot != null) bot.BeforeFrame(w);
                        else hold.BeforeFrame(w);
                        w.Step(1f / 60f);
                    }
                }
                if (bot != null) bot.BeforeFrame(w);
                else if (scene == Scenes.Lvl1) hold.BeforeFrame(w);
                // Read after the driver has acted, and after any fast-forward, so neither counts
                // as update and draw.
                long now = Stopwatch.GetTimestamp();
                // A period needs two starts, and the first measured frame only supplies one: 300
                // measured frames give 299 periods.
                if (seen > Warmup && lastStart != 0) period.Add(Stopwatch.GetElapsedTime(lastStart, now).TotalMilliseconds);
                // Start of the first measured frame. The matching end readings come after the last
                // one, so the span covers exactly the number of frames that the CPU time is
                // divided by.
                if (seen == Warmup)
                {
                    cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                    wallStart = Stopwatch.GetTimestamp();
                    gen2Start = GC.CollectionCount(2);
                }
                lastStart = now;
                frameStart = now;
            },
            AfterFrame = w =>
            {
                // Read before the bookkeeping below, which would otherwise count as drawing time.
                double ms = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
                // The game thread's bytes from the last frame's end to this one's: the whole loop.
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                // Tested before the count goes up, so the first measured frame gives no sample, as
                // with the periods. The reading below is kept in warm-up too, so there is a base
                // to subtract from.
                if (seen > Warmup) allocated.Add(bytes - allocAtEnd);
                allocAtEnd = bytes;
                seen++;
                // With a warm-up of 60, the count is 61 when the first frame gets past this line.
                if (seen <= Warmup) return;
                drawCalls.Add(metrics.LastDrawCalls);
                // A frame without draw calls still counts in the draw call samples, but its zeros
                // would pull down figures that are meant per drawn frame.
                if (metrics.LastDrawCalls > 0)
                {
                    shaded.Add(metrics.LastShadedShare);
                    binds.Add(metrics.LastTextureBinds);
                    quads.Add(metrics.LastQuads);
                }
                sprites.Add(metrics.LastSpriteCount);
                updateDraw.Add(ms);
                objectsMax = Math.Max(objectsMax, w.Objects.Count);
                if (seen == total)
                {
                    cpuEnd = Process.GetCurrentProcess().TotalProcessorTime;
                    wallEnd = Stopwatch.GetTimestamp();
                    gen2End = GC.CollectionCount(2);
                }
            },
        };
        int code = DesktopHost.Run(options);
        // No file is written in this case, which is how Run learns of it, and the code is never 0.
        // It also keeps dc[0] below from reading an empty array.
        if (drawCalls.Count == 0)
        {
            output.WriteLine("  the window drew no measured frame (exit code " + code + ")");
            return code == 0 ? 1 : code;
        }
        // Quantile expects sorted input and picks a sample without averaging: of 300 values the
        // median is index 149 and p99 is index 296, with three values above it. Sorting also puts
        // the least and most at the ends.
        var dc = Stats.Sorted(drawCalls.Select(x => (double)x));
        var ud = Stats.Sorted(updateDraw);
        var pe = Stats.Sorted(period);
        var figures = new RenderFigures
        {
            Case = name,
            Frames = drawCalls.Count,
            DrawCallsMin = (int)dc[0],
            DrawCallsMax = (int)dc[^1],
            DrawCallsMedian = Stats.Quantile(dc, 0.5),
            SpritesMedian = Stats.Quantile(Stats.Sorted(sprites), 0.5),
            ObjectsMax = objectsMax,
            UpdateDrawMedianMs = Stats.Quantile(ud, 0.5),
            UpdateDrawP99Ms = Stats.Quantile(ud, 0.99),
            FrameMedianMs = Stats.Quantile(pe, 0.5),
            FrameP99Ms = Stats.Quantile(pe, 0.99),
            ProcessCpuPerFrameMs = cpuEnd > cpuStart ? (cpuEnd - cpuStart).TotalMilliseconds / frames : double.NaN,
            ProcessCpuPercent = cpuEnd > cpuStart && wallEnd > wallStart ? 100.0 * (cpuEnd - cpuStart).TotalMilliseconds / Stopwatch.GetElapsedTime(wallStart, wallEnd).TotalMilliseconds : double.NaN,
            FrameP50Ms = Stats.Quantile(pe, 0.5),
            FrameP95Ms = Stats.Quantile(pe, 0.95),
            FrameMaxMs = pe.Length > 0 ? pe[^1] : double.NaN,
            AllocatedMedian = allocated.Count > 0 ? Stats.Quantile(Stats.Sorted(allocated), 0.5) : double.NaN,
            AllocatedMean = allocated.Count > 0 ? allocated.Average() : double.NaN,
            Gen2Collections = gen2End - gen2Start,
            FramesNotDrawn = metrics.FramesSkipped,
            ShadedMedian = shaded.Count > 0 ? Stats.Quantile(Stats.Sorted(shaded), 0.5) : double.NaN,
            ShadedMax = shaded.Count > 0 ? shaded.Max() : double.NaN,
            TextureBindsMedian = binds.Count > 0 ? Stats.Quantile(Stats.Sorted(binds), 0.5) : double.NaN,
            TextureBindsMax = binds.Count > 0 ? (int)binds.Max() : 0,
            QuadsMedian = quads.Count > 0 ? Stats.Quantile(Stats.Sorted(quads), 0.5) : double.NaN,
            QuadsMax = quads.Count > 0 ? (int)quads.Max() : 0,
            ExitCode = code,
        };
        // Done last, since Run takes the presence of this file as the sign that the case has
        // figures.
        File.WriteAllText(outFile, JsonSerializer.Serialize(figures));
        output.WriteLine("  draw calls " + figures.DrawCallsMedian + " (" + figures.DrawCallsMin + "-" + figures.DrawCallsMax + "), texture binds " + figures.TextureBindsMedian + " (most " + figures.TextureBindsMax + "), quads " + figures.QuadsMedian + " (most " + figures.QuadsMax + "), pixels shaded " + Fmt.F(figures.ShadedMedian, 2) + " of the window (most " + Fmt.F(figures.ShadedMax, 2) + "), update+draw " + Fmt.F(figures.UpdateDrawMedianMs, 2) + " ms, frame " + Fmt.F(figures.FrameMedianMs, 2) + " ms");
        return code;
    }
}
