/*
 * Publishes the game and an empty window in two build forms, runs both as child processes and
 * turns what they report into one results table. Run drives it all: Measure and Start collect
 * first-frame and memory figures, CpuPercent samples the menu, PlayWindowed starts the bench
 * program itself as a child, and Physics times steps inside this process. Order matters, since
 * unmeasured starts fill the caches before the rounds, and the empty window's menu CPU is reused
 * later as the base for CPU per frame. Working files live in one temporary folder that is deleted
 * at the end, whatever the outcome.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Skyknight.Bench;

/// <summary>
/// Every figure of the performance table in one run, each beside an empty MonoGame DesktopGL
/// window built the same way: start-up (cached and first start, portable and ahead of time), peak
/// memory, CPU on a still menu, CPU per frame of windowed play, the game thread's bytes per frame,
/// and the physics' cost at 10,000 triggers against 1,000. Runs take turns (A B A B), so a busy
/// moment of the machine falls on both; read the ratios rather than the times.
/// </summary>
public static partial class TableSuite
{
    /// <summary>
    /// Captures whole milliseconds from a line the started program prints or logs. The wording has
    /// to match that line exactly: a mismatch raises no error, the run just adds no figure.
    /// </summary>
    [GeneratedRegex(@"First frame drawn (\d+) ms after the start")]
    private static partial Regex FirstFrameLine();

    /// <summary>
    /// Matches the peak-memory line that `time -v` writes to standard error; the captured number is
    /// in KiB.
    /// </summary>
    [GeneratedRegex(@"Maximum resident set size \(kbytes\): (\d+)")]
    private static partial Regex MaxRssLine();

    /// <summary>
    /// One table line, already formatted as text. A null met means the figure has no pass mark, so
    /// its last cell stays blank instead of showing a verdict.
    /// </summary>
    sealed class Row(string figure, string game, string empty, string ratio, string goal, bool? met)
    {
        /// <summary>
        /// The six cells follow the order of the six headings given to ResultTable in Run; change
        /// both together.
        /// </summary>
        public string[] Cells => [figure, game, empty, ratio, goal, met is { } m ? Fmt.Goal(m) : ""];
    }

    public static int Run(string[] args, TextWriter output)
    {
        // A window needs a display, so without one the whole command is handed to a virtual one
        // and that run's exit code is returned. The command word is put back in front because args
        // holds only what follows it.
        if (!Display.Present) return Display.RerunUnderXvfb(["table", .. args], output);
        // Rounds per build. The default 12 gives 12 x 3 starts for each of two builds, 72 measured
        // starts, besides four unmeasured ones.
        int runs = Options.Int(args, "--runs", 12);
        int seconds = Options.Int(args, "--seconds", 10);
        string root = Results.RepoRoot();
        string work = Directory.CreateTempSubdirectory("skyknight-table-").FullName;
        var rows = new List<Row>();
        var notes = new List<string>();
        try
        {
            // Sound through OpenAL Soft's wave writer: the game opens a real device, as a player's would.
            string conf = Path.Combine(work, "alsoft.conf");
            File.WriteAllText(conf, "[general]\ndrivers = wave\n\n[wave]\nfile = " + Path.Combine(work, "sound.wav") + "\n");
            // Passed to every child that opens a window, so the game and the empty window run
            // under the same sound settings.
            var env = new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "wave", ["ALSOFT_CONF"] = conf };

            // Dir does double duty: it names the output folder and is the first half of the keys
            // under which the figures are stored and looked up, such as "linux-x64/cached".
            var builds = new (string Name, string Dir, string[] Args)[]
            {
                ("portable build", "portable", []),
                ("published ahead of time", "linux-x64", ["-r", "linux-x64", "--self-contained", "false"]),
            };
            var exes = new Dictionary<string, (string Game, string Empty)>();
            foreach (var (name, dir, publishArgs) in builds)
            {
                string game = Path.Combine(work, dir, "game"), empty = Path.Combine(work, dir, "empty");
                // Either publish failing ends the run with exit code 1 before anything is
                // measured; the finally block still removes the folder.
                if (!StartupSuite.Publish(Path.Combine(root, "src", "Skyknight.Desktop"), game, publishArgs, output)
                    || !StartupSuite.Publish(Path.Combine(root, "bench", "EmptyWindow"), empty, publishArgs, output)) return 1;
                exes[dir] = (Path.Combine(game, "skyknight"), Path.Combine(empty, "empty-window"));
            }

            // ----- start-up and peak memory -----
            var first = new Dictionary<string, List<double>>();
            // Both dictionaries go from "build/kind" to one value per successful round. They are
            // kept apart because a run may yield one figure and not the other.
            var rss = new Dictionary<string, List<double>>();
            foreach (var (name, dir, _) in builds)
            {
                var (game, empty) = exes[dir];
                // Each build has its own home, so art cached by one build cannot speed up the
                // other. Within a build, the empty window and the game share it.
                string home = Path.Combine(work, "home-" + dir);
                Start(empty, [], home, env, cold: false, out _, out _); // warms the disk cache
                Start(game, ["--frames", "2"], home, env, cold: false, out _, out _); // fills the atlas cache
                output.WriteLine("start-up, " + name + ": " + runs + " rounds ...");
                // One round runs all three kinds in turn rather than all rounds of one kind, which
                // spreads a slow spell of the machine over the kinds being compared.
                for (int i = 0; i < runs; i++)
                {
                    Measure(dir + "/empty", empty, [], home, env, cold: false, first, rss);
                    Measure(dir + "/cached", game, ["--frames", "2"], home, env, cold: false, first, rss);
                    // The cold start uses a cache folder of its own, so emptying it leaves the
                    // cache that the next round's cached start relies on.
                    Measure(dir + "/cold", game, ["--frames", "2"], home, env, cold: true, first, rss);
                }
            }
            // Median of one series. A missing or empty series gives NaN rather than an exception,
            // and since NaN compares false with any goal, a figure that was never measured shows
            // as not met. A mistyped key ends the same way.
            double M(Dictionary<string, List<double>> d, string key) => d.TryGetValue(key, out var v) && v.Count > 0 ? Stats.Quantile(Stats.Sorted(v), 0.5) : double.NaN;
            // Adds a row for game against empty window. The verdict uses the unrounded ratio and
            // the goal itself passes: 450 ms against 300 ms is 1.50x and meets 1.5, while 451 ms
            // prints as 1.50x too but fails.
            void Ratio(string figure, double game, double empty, string unit, int decimals, double goal)
            {
                double r = game / empty;
                rows.Add(new Row(figure, Fmt.F(game, decimals) + unit, Fmt.F(empty, decimals) + unit, Fmt.F(r, 2) + "x", "≤ " + Fmt.F(goal, 1) + "x", r <= goal));
            }
            Ratio("start to first drawn frame, cached art, portable build", M(first, "portable/cached"), M(first, "portable/empty"), " ms", 0, 1.5);
            Ratio("the same, published ahead of time", M(first, "linux-x64/cached"), M(first, "linux-x64/empty"), " ms", 0, 1.5);
            Ratio("first start, empty art cache, portable build", M(first, "portable/cold"), M(first, "portable/empty"), " ms", 0, 3);
            Ratio("first start, empty art cache, published ahead of time", M(first, "linux-x64/cold"), M(first, "linux-x64/empty"), " ms", 0, 3);
            // Memory rows read the ahead-of-time build only; the portable build's figures are
            // collected but not shown.
            Ratio("peak memory, cached start (with an audio device)", M(rss, "linux-x64/cached"), M(rss, "linux-x64/empty"), " MiB", 1, 1.5);
            Ratio("peak memory, first start", M(rss, "linux-x64/cold"), M(rss, "linux-x64/empty"), " MiB", 1, 2);
            notes.Add("Start-up: " + runs + " rounds of empty window, cached start, first start (a fresh cache folder each time), taking turns; medians. First frame: what each program reports, from its process start to the end of drawing its first frame. Peak memory: `/usr/bin/time -v` maximum resident set size, the build published ahead of time. Window 1280x720, sound through OpenAL Soft's wave writer.");

            // ----- the menu, 10 seconds at 1920x1080 -----
            var (r2rGame, r2rEmpty) = exes["linux-x64"];
            // A separate home for the menu rounds, so its stored preferences do not touch the
            // start-up homes.
            string menuHome = Path.Combine(work, "home-menu");
            Directory.CreateDirectory(Path.Combine(menuHome, "data", "skyknight"));
            // Must be written before the game starts, at the place Apply points XDG_DATA_HOME to,
            // so that the game finds the terms accepted and stays on its menu.
            File.WriteAllText(Path.Combine(menuHome, "data", "skyknight", "prefs.json"), "{\"format\": 1, \"values\": {\"agreed\": 1}}");
            var menuGame = new List<double>();
            var menuEmpty = new List<double>();
            output.WriteLine("menu CPU: 2 rounds of " + seconds + " s ...");
            for (int i = 0; i < 2; i++)
            {
                // The empty window is given a run time that outlasts the sampling: CpuPercent
                // waits 4 s and then measures for the given seconds, so 10 s of measuring ends at
                // about 14 s and the window gets 15.
                menuEmpty.Add(CpuPercent(r2rEmpty, ["--seconds", (seconds + 5).ToString(CultureInfo.InvariantCulture), "--window", "1920x1080"], menuHome, env, seconds));
                // No time limit is passed here; CpuPercent kills the game once it has its two
                // readings.
                menuGame.Add(CpuPercent(r2rGame, ["--window", "1920x1080"], menuHome, env, seconds));
            }
            double mg = Stats.Mean(menuGame.ToArray()), me = Stats.Mean(menuEmpty.ToArray());
            rows.Add(new Row("CPU of the whole process on the menu at 1080p, " + seconds + " s", Fmt.F(mg, 0) + "%", Fmt.F(me, 0) + "% (60 Hz)", Fmt.F(mg / me, 2) + "x", "≤ 1.5x", mg / me <= 1.5));
            notes.Add("Menu: the published game on its menu (terms accepted), and the empty window clearing and showing 60 frames a second (MonoGame's fixed time step), both 1920x1080; process CPU (all threads, the software rasteriser's included) from " + 4 + " s after the start over " + seconds + " s; mean of 2 rounds taken in turn.");

            // ----- windowed autoplay at 1920x1080: CPU per frame, frame times, the game thread's bytes -----
            output.WriteLine("windowed autoplay at 1080p ...");
            var play = PlayWindowed(work, env, output);
            // One percent of a core is 10 ms of CPU in each second, spread over 60 frames. So 12%
            // is 120 ms a second, or 2 ms a frame.
            double emptyPerFrame = me * 10.0 / 60.0; // % of a core at 60 frames a second, as ms per frame
            // When the child leaves no figures, its three rows and their note are left out and the
            // rest of the table is still written.
            if (play != null)
            {
                rows.Add(new Row("CPU per frame, windowed autoplay at 1080p", Fmt.F(play.ProcessCpuPerFrameMs, 1) + " ms", Fmt.F(emptyPerFrame, 1) + " ms", Fmt.F(play.ProcessCpuPerFrameMs / emptyPerFrame, 2) + "x", "≤ 2.5x", play.ProcessCpuPerFrameMs / emptyPerFrame <= 2.5));
                // The null verdict marks this row as information only; it has no ratio either.
                rows.Add(new Row("frame period, windowed autoplay (median / 95th / 99th percentile / longest)", Fmt.F(play.FrameP50Ms, 1) + " / " + Fmt.F(play.FrameP95Ms, 1) + " / " + Fmt.F(play.FrameP99Ms, 1) + " / " + Fmt.F(play.FrameMaxMs, 1) + " ms", "16.7 ms (60 Hz)", "", "steady at the refresh", null));
                // All three must hold. The zero median asks that the typical frame allocates
                // nothing, while the mean of up to 256 bytes leaves room for a few frames that do.
                bool allocOk = play.AllocatedMedian == 0 && play.AllocatedMean <= 256 && play.Gen2Collections == 0;
                rows.Add(new Row("bytes allocated per frame, windowed play (game thread)", "median " + Fmt.F(play.AllocatedMedian, 0) + " B, mean " + Fmt.F(play.AllocatedMean, 0) + " B, " + play.Gen2Collections + " gen-2", "-", "-", "0 median, ≤ 256 mean, no gen-2", allocOk));
                notes.Add("Windowed autoplay: the game's bot plays (20 s of it first played headless, so it is in a run) in the real window (`DesktopHost.Run` in a bench process, sound through the wave writer) at 1920x1080 for " + play.Frames + " frames after 60 to settle. CPU per frame: process CPU over the measured frames divided by them; the empty window's is its menu-round CPU at 60 frames a second. Bytes: `GC.GetAllocatedBytesForCurrentThread` on the game thread from one frame's end to the next (MonoGame's own loop included).");
            }

            // ----- physics -----
            output.WriteLine("physics ...");
            var (small, large) = Physics();
            // Ten times the triggers at a cost in step with their number would be 10x, so a goal
            // of 12x leaves a little room and still catches growth that is clearly steeper.
            // Quadratic growth would come out near 100x.
            rows.Add(new Row("headless frame, 10,000 vs 1,000 moving triggers", Fmt.F(large, 0) + " µs vs " + Fmt.F(small, 1) + " µs", "-", Fmt.F(large / small, 1) + "x", "≤ 12x", large / small <= 12));
            notes.Add("Physics: one `World.Step(1/60 s)` of the physics suite's drifters (square area, 16 square units per object), median of 25 batches after a warm-up; the physics suite (BenchmarkDotNet) measures the same more carefully.");

            var table = new ResultTable("figure", "game", "empty window", "ratio", "goal", "");
            foreach (var r in rows) table.Row(r.Cells);
            foreach (var n in notes) table.Note(n);
            table.Note("Machine load when the suite ended (`uptime`): " + Uptime() + ". Other work shared the machine: ratios of runs taken in turn are the figures to read.");
            Results.Write("table", "Performance table: the game beside an empty MonoGame window", table, output);
            return 0;
        }
        finally
        {
            // Clean-up is best effort: a file still in use or protected must not replace the run's
            // result or hide an earlier exception.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Runs the program once and files each figure it got under key, creating the list at the first
    /// value. A figure that could not be read is left out instead of counted as zero, so the median
    /// then rests on fewer rounds.
    /// </summary>
    static void Measure(string key, string exe, string[] args, string home, Dictionary<string, string> env, bool cold, Dictionary<string, List<double>> first, Dictionary<string, List<double>> rss)
    {
        Start(exe, args, home, env, cold, out double? ms, out double? mib);
        if (ms is { } f) (first.TryGetValue(key, out var l) ? l : first[key] = new List<double>()).Add(f);
        if (mib is { } m) (rss.TryGetValue(key, out var l2) ? l2 : rss[key] = new List<double>()).Add(m);
    }

    /// <summary>One start under /usr/bin/time: the first frame as the program reports it, and its peak memory.</summary>
    static void Start(string exe, string[] args, string home, Dictionary<string, string> env, bool cold, out double? firstMs, out double? rssMiB)
    {
        string cache = Path.Combine(home, cold ? "cache-cold" : "cache");
        // Removing the folder before the start is what makes it a first start; it also takes away
        // any log left in there.
        if (cold && Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
        // The program runs as a child of `time`, which adds its memory report to standard error
        // after the program ends. Both streams are captured because the two figures come from
        // different ones.
        var psi = new ProcessStartInfo("/usr/bin/time") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-v");
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        Apply(psi, home, cache, env);
        var (_, stdout, stderr) = StartupSuite.Exec(psi);
        string log = Path.Combine(cache, "skyknight", "skyknight.log");
        // The first-frame line may come on standard output or in the log under the cache folder,
        // so both are searched, output first. A program that writes no log is fine.
        string text = stdout + (File.Exists(log) ? File.ReadAllText(log) : "");
        var m = FirstFrameLine().Match(text);
        firstMs = m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
        var r = MaxRssLine().Match(stderr);
        // KiB to MiB: 153600 becomes 150. Null when the report is missing.
        rssMiB = r.Success ? double.Parse(r.Groups[1].Value, CultureInfo.InvariantCulture) / 1024.0 : null;
        // A log of this run only: the next run of the same folder must not find this one's line.
        if (File.Exists(log)) File.Delete(log);
    }

    static void Apply(ProcessStartInfo psi, string home, string cache, Dictionary<string, string> env)
    {
        // Points the child's three user folders into the test home, so runs neither read nor
        // change the real user's files. The rest of the environment is inherited, and env is
        // applied last, so its entries win over these.
        psi.Environment["XDG_CACHE_HOME"] = cache;
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        foreach (var (k, v) in env) psi.Environment[k] = v;
    }

    /// <summary>Process CPU (all threads) as a share of one core, from 4 s after the start over <paramref name="seconds"/>; the program is then stopped.</summary>
    static double CpuPercent(string exe, string[] args, string home, Dictionary<string, string> env, int seconds)
    {
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        Apply(psi, home, Path.Combine(home, "cache"), env);
        using var p = Process.Start(psi)!;
        // The empty handlers throw the output away, but the pipes have to be read: once one fills
        // up, the child would block on writing and its CPU reading would drop.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Skips start-up work, so only the steady state is measured.
        Thread.Sleep(4000);
        // Drops what the Process object has cached, so that the next reading is current; the same
        // is done before the second one.
        p.Refresh();
        var cpu0 = p.TotalProcessorTime;
        long t0 = Stopwatch.GetTimestamp();
        Thread.Sleep(seconds * 1000);
        p.Refresh();
        var cpu1 = p.TotalProcessorTime;
        // The measured time is used instead of the requested seconds, as Sleep can run over.
        double wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit();
        // CPU time over wall time: 2500 ms within 10000 ms is 25%. Several busy threads can take
        // it above 100.
        return 100.0 * (cpu1 - cpu0).TotalMilliseconds / wall;
    }

    static RenderFigures? PlayWindowed(string work, Dictionary<string, string> env, TextWriter output)
    {
        string self = Environment.ProcessPath!;
        string outFile = Path.Combine(work, "play.json");
        var psi = new ProcessStartInfo(self) { UseShellExecute = false };
        // Started through the dotnet host, the process path is the host and not this program, so
        // the assembly has to come first in the arguments.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(TableSuite).Assembly.Location);
        // The child reads these by position; keep the order in step with what RenderSuite expects
        // after its command word. The output path is where the figures are picked up below.
        foreach (var a in new[] { RenderSuite.ChildCommand, "main, autoplay", "main", "1", "1200", "1200", "1920x1080", work, outFile, "", "autoplay" })
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        // The figures file, not the exit code, decides whether the run counts. The folder is new
        // for each suite run, so no older file can be mistaken for it.
        if (!File.Exists(outFile))
        {
            output.WriteLine("  windowed autoplay gave no figures (exit code " + p.ExitCode + ")");
            return null;
        }
        return JsonSerializer.Deserialize<RenderFigures>(File.ReadAllText(outFile));
    }

    /// <summary>Median microseconds per frame at 1,000 and at 10,000 drifters.</summary>
    static (double Small, double Large) Physics()
    {
        double Frame(int count)
        {
            var world = Crowd.Build(count, CrowdArea.Square, new ContactCounter());
            // Keeps the work per batch equal: 1,000 objects x 200 steps and 10,000 x 20 are both
            // 200,000 object steps, so both sizes are timed over many steps without the large one
            // taking far longer.
            int perBatch = count >= 10_000 ? 20 : 200;
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 2) world.Step(1f / 60f); // the optimised code, not the first tier
            var batches = new double[25];
            for (int b = 0; b < batches.Length; b++)
            {
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < perBatch; i++) world.Step(1f / 60f);
                // Average microseconds per step within the batch; the median over the batches then
                // damps those hit by other work on the machine.
                batches[b] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / perBatch;
            }
            return Stats.Quantile(Stats.Sorted(batches), 0.5);
        }
        return (Frame(1_000), Frame(10_000));
    }

    /// <summary>
    /// Takes the load averages from the kernel's file. Where that cannot be read, as on a system
    /// without /proc, the note says "unknown".
    /// </summary>
    static string Uptime()
    {
        try { return File.ReadAllText("/proc/loadavg").Trim(); }
        catch (IOException) { return "unknown"; }
    }
}
