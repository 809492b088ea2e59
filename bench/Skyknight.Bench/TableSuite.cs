/*
 * Publishes the game and two yardstick programs, an empty window and a full-screen quad, into a
 * temporary folder, runs them as child processes and writes one results table. Run drives the
 * parts in order: Start launches a program once and reads its first-frame time and peak memory,
 * and Measure gathers those by key for the medians. Drawing then compares CPU use through
 * CpuPercent and PlayWindowed, and takes the renderer's own counts from bench child processes that
 * hand back JSON files. Physics alone is timed inside this process. The parts share the work
 * folder and append to the same rows and notes, whose order is the order in the table.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Skyknight.Game;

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
    /// Start searches standard output followed by the log with this and takes the first match. The
    /// group holds digits only, so it parses under the invariant culture.
    /// </summary>
    [GeneratedRegex(@"First frame drawn (\d+) ms after the start")]
    private static partial Regex FirstFrameLine();

    /// <summary>
    /// Matches the report that time -v writes to standard error. The figure is in kilobytes and
    /// Start turns it into MiB.
    /// </summary>
    [GeneratedRegex(@"Maximum resident set size \(kbytes\): (\d+)")]
    private static partial Regex MaxRssLine();

    /// <summary>
    /// One line of the table, already formatted. A null met means the figure has no goal to judge,
    /// and its last cell stays blank instead of showing a miss.
    /// </summary>
    sealed class Row(string figure, string game, string empty, string ratio, string goal, bool? met)
    {
        /// <summary>
        /// The order must match the six column headings that Run gives to ResultTable; the last
        /// heading is empty and stands over the goal mark.
        /// </summary>
        public string[] Cells => [figure, game, empty, ratio, goal, met is { } m ? Fmt.Goal(m) : ""];
    }

    /// <summary>
    /// Returns 0 once the table is written and 1 as soon as one publish fails. Without a display
    /// the whole suite runs again under Xvfb and that run's code is returned.
    /// </summary>
    public static int Run(string[] args, TextWriter output)
    {
        // The arguments arrive without the command's own name, so it is put back in front for the
        // second run.
        if (!Display.Present) return Display.RerunUnderXvfb(["table", .. args], output);
        int runs = Options.Int(args, "--runs", 12);
        int seconds = Options.Int(args, "--seconds", 10);
        // At least one round is needed when drawing is measured, because the spread reads the
        // lowest and highest ratio of the rounds.
        int drawRounds = Options.Int(args, "--draw-rounds", 4);
        // Which parts to run: start (start-up and memory), draw (CPU and pixels of drawing), physics.
        var parts = new HashSet<string>(Options.Str(args, "--only", "start,draw,physics").Split(','), StringComparer.Ordinal);
        string root = Results.RepoRoot();
        // Holds the published programs, their homes and caches, the sound file and the children's
        // JSON. The finally block removes it on every way out of the try, a failed publish
        // included.
        string work = Directory.CreateTempSubdirectory("skyknight-table-").FullName;
        var rows = new List<Row>();
        var notes = new List<string>();
        try
        {
            // Sound through OpenAL Soft's wave writer: the game opens a real device, as a player's would.
            string conf = Path.Combine(work, "alsoft.conf");
            File.WriteAllText(conf, "[general]\ndrivers = wave\n\n[wave]\nfile = " + Path.Combine(work, "sound.wav") + "\n");
            // Handed to the published programs and to the windowed autoplay child, so their sound
            // goes to the wave writer.
            var env = new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = "wave", ["ALSOFT_CONF"] = conf };

            // Dir is more than a folder name: it is the key into exes and the first half of keys
            // such as "portable/cached". Change it here and the medians looked up below must
            // change too, or they come out as NaN.
            var builds = new (string Name, string Dir, string[] Args)[]
            {
                ("portable build", "portable", []),
                ("published ahead of time", "linux-x64", ["-r", "linux-x64", "--self-contained", "false"]),
            };
            var exes = new Dictionary<string, Programs>();
            foreach (var (name, dir, publishArgs) in builds)
            {
                // Only the start-up part runs the portable build, so the other parts skip
                // publishing it. Drawing takes its programs from the linux-x64 build.
                if (dir == "portable" && !parts.Contains("start")) continue;
                string game = Path.Combine(work, dir, "game"), empty = Path.Combine(work, dir, "empty"), quad = Path.Combine(work, dir, "quad");
                // The publishes run one after another and stop at the first failure, since a ratio
                // needs both the game and its yardstick.
                if (!StartupSuite.Publish(Path.Combine(root, "src", "Skyknight.Desktop"), game, publishArgs, output)
                    || !StartupSuite.Publish(Path.Combine(root, "bench", "EmptyWindow"), empty, publishArgs, output)
                    || !StartupSuite.Publish(Path.Combine(root, "bench", "FullQuad"), quad, publishArgs, output)) return 1;
                exes[dir] = new Programs(Path.Combine(game, "skyknight"), Path.Combine(empty, "empty-window"), Path.Combine(quad, "full-quad"));
            }

            // ----- start-up and peak memory -----
            var first = new Dictionary<string, List<double>>();
            var rss = new Dictionary<string, List<double>>();
            foreach (var (name, dir, _) in builds)
            {
                // This must come before the lookup in exes: without the start part the portable
                // build was not published and its key is missing.
                if (!parts.Contains("start")) break;
                var (game, empty, _) = exes[dir];
                // Each build has its own home, so neither starts from a cache that the other
                // filled.
                string home = Path.Combine(work, "home-" + dir);
                Start(empty, [], home, env, cold: false, out _, out _); // warms the disk cache
                Start(game, ["--frames", "2"], home, env, cold: false, out _, out _); // fills the atlas cache
                output.WriteLine("start-up, " + name + ": " + runs + " rounds ...");
                for (int i = 0; i < runs; i++)
                {
                    // The three starts of a round follow each other directly, so that a slow spell
                    // of the machine tends to touch all of them and not just one side of a ratio.
                    Measure(dir + "/empty", empty, [], home, env, cold: false, first, rss);
                    Measure(dir + "/cached", game, ["--frames", "2"], home, env, cold: false, first, rss);
                    // The cold start uses a cache folder of its own, which leaves the filled cache
                    // in place for the next round's cached start.
                    Measure(dir + "/cold", game, ["--frames", "2"], home, env, cold: true, first, rss);
                }
            }
            // Median of the values under a key, or NaN when no start gave one. NaN passes through
            // the division in Ratio and fails its comparison, so a missing measurement is marked
            // as a missed goal.
            double M(Dictionary<string, List<double>> d, string key) => d.TryGetValue(key, out var v) && v.Count > 0 ? Stats.Quantile(Stats.Sorted(v), 0.5) : double.NaN;
            void Ratio(string figure, double game, double empty, string unit, int decimals, double goal)
            {
                // The goal is checked against the unrounded ratio: 450 ms against 300 ms is
                // exactly 1.5 and meets a goal of 1.5, while 451 against 300 is 1.503 and misses
                // it, though two decimals show 1.50 for both.
                double r = game / empty;
                rows.Add(new Row(figure, Fmt.F(game, decimals) + unit, Fmt.F(empty, decimals) + unit, Fmt.F(r, 2) + "x", "≤ " + Fmt.F(goal, 1) + "x", r <= goal));
            }
            if (parts.Contains("start"))
            {
                Ratio("start to first drawn frame, cached art, portable build", M(first, "portable/cached"), M(first, "portable/empty"), " ms", 0, 1.5);
                Ratio("the same, published ahead of time", M(first, "linux-x64/cached"), M(first, "linux-x64/empty"), " ms", 0, 1.5);
                Ratio("first start, empty art cache, portable build", M(first, "portable/cold"), M(first, "portable/empty"), " ms", 0, 3);
                Ratio("first start, empty art cache, published ahead of time", M(first, "linux-x64/cold"), M(first, "linux-x64/empty"), " ms", 0, 3);
                Ratio("peak memory, cached start (with an audio device)", M(rss, "linux-x64/cached"), M(rss, "linux-x64/empty"), " MiB", 1, 1.5);
                Ratio("peak memory, first start", M(rss, "linux-x64/cold"), M(rss, "linux-x64/empty"), " MiB", 1, 2);
                notes.Add("Start-up: " + runs + " rounds of empty window, cached start, first start (a fresh cache folder each time), taking turns; medians. First frame: what each program reports, from its process start to the end of drawing its first frame. Peak memory: `/usr/bin/time -v` maximum resident set size, the build published ahead of time. Window 1280x720, sound through OpenAL Soft's wave writer.");
            }

            // ----- drawing at 1920x1080: the menu and a run against the cheapest full-screen picture -----
            if (parts.Contains("draw")) Drawing(exes["linux-x64"], work, env, seconds, drawRounds, rows, notes, output);

            // ----- physics -----
            if (parts.Contains("physics"))
            {
                output.WriteLine("physics ...");
                var (small, large) = Physics();
                // Ten times the triggers would cost ten times as much if the cost grew in
                // proportion, so 12x allows a fifth on top. For example, 50 µs and 550 µs give 11x
                // and pass; 50 µs and 650 µs give 13x and do not.
                rows.Add(new Row("headless frame, 10,000 vs 1,000 moving triggers", Fmt.F(large, 0) + " µs vs " + Fmt.F(small, 1) + " µs", "-", Fmt.F(large / small, 1) + "x", "≤ 12x", large / small <= 12));
                notes.Add("Physics: one `World.Step(1/60 s)` of the physics suite's drifters (square area, 16 square units per object), median of 25 batches after a warm-up; the physics suite (BenchmarkDotNet) measures the same more carefully.");
            }

            var table = new ResultTable("figure", "game", "empty window", "ratio", "goal", "");
            foreach (var r in rows) table.Row(r.Cells);
            foreach (var n in notes) table.Note(n);
            table.Note("Machine load when the suite ended (`uptime`): " + Uptime() + ". Other work shared the machine: ratios of runs taken in turn are the figures to read.");
            Results.Write("table", "Performance table: the game beside an empty MonoGame window", table, output);
            return 0;
        }
        finally
        {
            // A folder that cannot be removed is left behind: an exception thrown from here would
            // replace the suite's result after the table was written.
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The published game and the yardsticks beside it.</summary>
    readonly record struct Programs(string Game, string Empty, string FullQuad);

    /// <summary>
    /// The menu and a run at 1920x1080 against the cheapest animated full-screen picture, and the
    /// empty window (MonoGame's spinning fixed step, and the game's sleeping pacer), in rounds
    /// whose order turns each time; ratios are taken within a round. Then the pixels shaded per
    /// frame, texture binds and draw calls of the menu and a run, as the renderer counts them.
    /// </summary>
    static void Drawing(Programs exes, string work, Dictionary<string, string> env, int seconds, int rounds, List<Row> rows, List<string> notes, TextWriter output)
    {
        string home = Path.Combine(work, "home-menu");
        // Apply points XDG_DATA_HOME at the data folder under home, and AppFolders adds
        // "skyknight" to it. The folder is made first because WriteAllText does not create one.
        Directory.CreateDirectory(Path.Combine(home, "data", "skyknight"));
        File.WriteAllText(Path.Combine(home, "data", "skyknight", "prefs.json"), "{\"format\": 1, \"values\": {\"agreed\": 1}}");
        // The yardsticks are told to run 5 s longer than the measurement. CpuPercent reads from 4
        // s to 4 s plus seconds, so with 10 s the window ends at about 14 s and the program at 15
        // s, still alive for the second reading.
        string s = seconds.ToString(CultureInfo.InvariantCulture), longer = (seconds + 5).ToString(CultureInfo.InvariantCulture);
        // At 60 frames a second this makes the bot's run cover the same span as the timed
        // programs: 10 s is 600 frames.
        int frames = seconds * 60;
        string[] window = ["--window", "1920x1080"];
        // The names are keys into cpu, and "FullQuad", "menu" and "run" are also compared by text
        // below. Each delegate launches a new process when called and blocks until that process
        // has ended.
        var programs = new (string Name, Func<double> Cpu)[]
        {
            ("empty, fixed step", () => CpuPercent(exes.Empty, ["--seconds", longer, .. window], home, env, seconds)),
            ("empty, paced", () => CpuPercent(exes.Empty, ["--seconds", longer, "--paced", .. window], home, env, seconds)),
            ("FullQuad", () => CpuPercent(exes.FullQuad, ["--seconds", longer, .. window], home, env, seconds)),
            ("FullQuad + 2 layers", () => CpuPercent(exes.FullQuad, ["--seconds", longer, "--layers", "2", .. window], home, env, seconds)),
            ("menu", () => CpuPercent(exes.Game, window, home, env, seconds)),
            ("run", () => PlayWindowed(work, env, frames, output)?.ProcessCpuPercent ?? double.NaN),
        };
        var cpu = new Dictionary<string, List<double>>();
        foreach (var p in programs) cpu[p.Name] = new List<double>();
        output.WriteLine("drawing CPU: " + rounds + " rounds of " + programs.Length + " programs, " + seconds + " s each ...");
        for (int r = 0; r < rounds; r++)
        {
            for (int k = 0; k < programs.Length; k++)
            {
                // Each round starts one program later and wraps round. With six programs, round
                // index 1 begins at the second, and its last step is (5 + 1) % 6 = 0, the first.
                // No program is thus tied to one place in the order.
                var p = programs[(k + r) % programs.Length];
                double v = p.Cpu();
                // A value is added even when it is NaN. Every list then has one entry per round,
                // and index r means the same round in all of them, which Spread relies on.
                cpu[p.Name].Add(v);
                output.WriteLine("  round " + (r + 1) + ", " + p.Name + ": " + Fmt.F(v, 0) + "%");
            }
        }
        double Median(string name) => Stats.Quantile(Stats.Sorted(cpu[name]), 0.5);
        // Ratios round by round: a busy moment of the machine falls on both of a pair.
        string Spread(string name, string against, out double median)
        {
            var ratios = new List<double>();
            // Dividing within the round cancels load that both programs felt: 30% against 25% and
            // 60% against 50% both give 1.2, although the percentages doubled.
            for (int r = 0; r < rounds; r++) ratios.Add(cpu[name][r] / cpu[against][r]);
            var sorted = Stats.Sorted(ratios);
            median = Stats.Quantile(sorted, 0.5);
            return Fmt.F(median, 2) + "x (" + Fmt.F(sorted[0], 2) + "-" + Fmt.F(sorted[^1], 2) + ")";
        }
        foreach (var p in programs)
        {
            // FullQuad is the divisor of the other rows; against itself it would only show 1.00x.
            if (p.Name == "FullQuad") continue;
            var ratio = Spread(p.Name, "FullQuad", out double m);
            // The empty windows and the layered quad are there for comparison and carry no goal,
            // so their mark is null and stays blank.
            bool goal = p.Name is "menu" or "run";
            rows.Add(new Row("CPU of the whole process at 1080p, " + p.Name + ", against FullQuad (provisional: shared machine)", Fmt.F(Median(p.Name), 0) + "%", Fmt.F(Median("FullQuad"), 0) + "% (FullQuad)", ratio, goal ? "≤ 1.15x" : "", goal ? m <= 1.15 : null));
        }
        notes.Add("Drawing CPU: " + rounds + " rounds, the order turning by one program each round (empty window with MonoGame's fixed step, the same with the game's sleeping pacer, FullQuad: one opaque textured full-window quad a frame, scrolling, FullQuad with two blended full-window layers, the published game's menu with terms accepted, a run: the bot playing in the real window in a bench process after 20 s played headless), all 1920x1080, paced to 60 Hz; process CPU (all threads, the software rasteriser's included) over " + seconds + " s (" + frames + " frames for the run) after 4 s to settle; medians, and the ratio to FullQuad taken within each round (median, lowest-highest).");

        // ----- what the renderer counts: deterministic, unlike the CPU -----
        var menu = RenderChild(work, "menu", Scenes.Main, 0, 300, "", output);
        // A separate run from the timed rounds, with a fixed length of 1200 frames, so that the
        // counts do not depend on the seconds option.
        var play = PlayWindowed(work, env, 1200, output);
        void Counts(string what, RenderFigures? f, double goal)
        {
            // A child that gave no figures drops its rows; the rest of the table is still written.
            if (f == null) return;
            // A value of 1.00 means as many pixels shaded as the window has, and 1.50 means half
            // the window's area was drawn over again. The median is judged; the most is only
            // shown.
            rows.Add(new Row("pixels shaded per frame over the window's area, " + what + " (median, most)", Fmt.F(f.ShadedMedian, 2) + " (" + Fmt.F(f.ShadedMax, 2) + ")", "1.00 (FullQuad)", "", "≤ " + Fmt.F(goal, 1), f.ShadedMedian <= goal));
            rows.Add(new Row("draw calls / texture binds per frame, " + what + " (median, most)", Fmt.F(f.DrawCallsMedian, 0) + " (" + f.DrawCallsMax + ") / " + Fmt.F(f.TextureBindsMedian, 0) + " (" + f.TextureBindsMax + ")", "1 / 1 (FullQuad)", "", "2-3", f.DrawCallsMedian <= 3 && f.TextureBindsMedian <= 3));
            rows.Add(new Row("quads per frame (4 vertices, 2 triangles each), " + what + " (median, most)", Fmt.F(f.QuadsMedian, 0) + " (" + f.QuadsMax + ")", "1 (FullQuad)", "", "", null));
        }
        Counts("menu", menu, 1.6);
        Counts("run", play, 1.5);
        if (play != null)
        {
            rows.Add(new Row("frame period, windowed autoplay (median / 95th / 99th percentile / longest)", Fmt.F(play.FrameP50Ms, 1) + " / " + Fmt.F(play.FrameP95Ms, 1) + " / " + Fmt.F(play.FrameP99Ms, 1) + " / " + Fmt.F(play.FrameMaxMs, 1) + " ms", "16.7 ms (60 Hz)", "", "steady at the refresh", null));
            // All three must hold. The median alone would hide rare bursts: one frame of 240,000 B
            // among 1200 leaves it at 0 and the mean at 200 B, which still passes, while 480,000 B
            // gives 400 B and fails.
            bool allocOk = play.AllocatedMedian == 0 && play.AllocatedMean <= 256 && play.Gen2Collections == 0;
            rows.Add(new Row("bytes allocated per frame, windowed play (game thread)", "median " + Fmt.F(play.AllocatedMedian, 0) + " B, mean " + Fmt.F(play.AllocatedMean, 0) + " B, " + play.Gen2Collections + " gen-2", "-", "-", "0 median, ≤ 256 mean, no gen-2", allocOk));
        }
        notes.Add("Pixels shaded: counted by the renderer, the clipped area of every quad drawn (text and flash passes included) over the window's area, each drawn frame; the menu over 300 frames after 60 (no sound), the run over " + (play?.Frames ?? 1200) + " frames of the bot playing after 60. Texture binds: MonoGame's count for the frame. Bytes: `GC.GetAllocatedBytesForCurrentThread` on the game thread from one frame's end to the next (MonoGame's own loop included).");
    }

    /// <summary>
    /// Runs one scene in a second bench process and reads its figures from a JSON file, or returns
    /// null if none was written. The child inherits this process's environment unchanged, without
    /// the wave writer settings, and is waited for without a time limit.
    /// </summary>
    static RenderFigures? RenderChild(string work, string name, string scene, int fastForward, int frames, string mode, TextWriter output)
    {
        string self = Environment.ProcessPath!;
        string outFile = Path.Combine(work, name + ".json");
        var psi = new ProcessStartInfo(self) { UseShellExecute = false };
        // When the bench was started through the dotnet host, the process path is the host itself,
        // which needs the assembly as its first argument. A native launcher already stands for the
        // program.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(TableSuite).Assembly.Location);
        // These are read by position, so the order and the empty entry must agree with what the
        // child command in RenderSuite expects.
        foreach (var a in new[] { RenderSuite.ChildCommand, name, scene, "1", fastForward.ToString(CultureInfo.InvariantCulture), frames.ToString(CultureInfo.InvariantCulture), "1920x1080", work, outFile, "", mode })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        // The file decides success, not the exit code, which only appears in the message.
        if (!File.Exists(outFile))
        {
            output.WriteLine("  " + name + " gave no figures (exit code " + p.ExitCode + ")");
            return null;
        }
        var f = JsonSerializer.Deserialize<RenderFigures>(File.ReadAllText(outFile));
        File.Delete(outFile);
        return f;
    }

    /// <summary>
    /// Adds one start's figures to the lists under the key. A figure that could not be read is left
    /// out, so a list can be shorter than the number of rounds and the median covers what was
    /// found.
    /// </summary>
    static void Measure(string key, string exe, string[] args, string home, Dictionary<string, string> env, bool cold, Dictionary<string, List<double>> first, Dictionary<string, List<double>> rss)
    {
        Start(exe, args, home, env, cold, out double? ms, out double? mib);
        // Takes the key's list or creates and stores it on first use; the assignment's value is
        // the new list, so Add reaches the stored one either way.
        if (ms is { } f) (first.TryGetValue(key, out var l) ? l : first[key] = new List<double>()).Add(f);
        if (mib is { } m) (rss.TryGetValue(key, out var l2) ? l2 : rss[key] = new List<double>()).Add(m);
    }

    /// <summary>One start under /usr/bin/time: the first frame as the program reports it, and its peak memory.</summary>
    static void Start(string exe, string[] args, string home, Dictionary<string, string> env, bool cold, out double? firstMs, out double? rssMiB)
    {
        string cache = Path.Combine(home, cold ? "cache-cold" : "cache");
        // Cleared before the start and not after it, so the program finds no cache whatever an
        // earlier cold start left.
        if (cold && Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
        var psi = new ProcessStartInfo("/usr/bin/time") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-v");
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The variables are set on the time command, and the measured program inherits them from
        // it.
        Apply(psi, home, cache, env);
        var (_, stdout, stderr) = StartupSuite.Exec(psi);
        string log = Path.Combine(cache, "skyknight", "skyknight.log");
        // The first-frame line may come on standard output or in the log, so both are searched,
        // output first.
        string text = stdout + (File.Exists(log) ? File.ReadAllText(log) : "");
        var m = FirstFrameLine().Match(text);
        firstMs = m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
        var r = MaxRssLine().Match(stderr);
        // Kilobytes to MiB: 153600 becomes 150. Null when the report is missing.
        rssMiB = r.Success ? double.Parse(r.Groups[1].Value, CultureInfo.InvariantCulture) / 1024.0 : null;
        // A log of this run only: the next run of the same folder must not find this one's line.
        if (File.Exists(log)) File.Delete(log);
    }

    /// <summary>
    /// Sends the program's cache, data and settings into the given folders, away from those of the
    /// user running the bench. The entries of env are written last and win over a variable of the
    /// same name.
    /// </summary>
    static void Apply(ProcessStartInfo psi, string home, string cache, Dictionary<string, string> env)
    {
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
        // Output is read and dropped. With redirected pipes that nobody reads, a talkative program
        // would fill one and block, and its CPU figure would be that of a stalled process.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        Thread.Sleep(4000);
        // Process can hold values from an earlier look; Refresh discards them so that each reading
        // is current.
        p.Refresh();
        var cpu0 = p.TotalProcessorTime;
        long t0 = Stopwatch.GetTimestamp();
        Thread.Sleep(seconds * 1000);
        p.Refresh();
        var cpu1 = p.TotalProcessorTime;
        // The elapsed time is measured because Sleep can last longer than asked, and the CPU time
        // grew over that whole span.
        double wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit();
        // 2,500 ms of CPU in 10,000 ms of wall time is 25%. Threads add up, so two fully busy ones
        // give 200%.
        return 100.0 * (cpu1 - cpu0).TotalMilliseconds / wall;
    }

    /// <summary>The bot playing in the real window at 1080p for <paramref name="frames"/> frames, after 20 s of it played headless.</summary>
    static RenderFigures? PlayWindowed(string work, Dictionary<string, string> env, int frames, TextWriter output)
    {
        string self = Environment.ProcessPath!;
        string outFile = Path.Combine(work, "play.json");
        var psi = new ProcessStartInfo(self) { UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(TableSuite).Assembly.Location);
        // The 1200 is the part played headless, 20 s at 60 frames a second, and frames is the part
        // measured in the window.
        foreach (var a in new[] { RenderSuite.ChildCommand, "main, autoplay", "main", "1", "1200", frames.ToString(CultureInfo.InvariantCulture), "1920x1080", work, outFile, "", "autoplay" })
            psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (!File.Exists(outFile))
        {
            output.WriteLine("  windowed autoplay gave no figures (exit code " + p.ExitCode + ")");
            return null;
        }
        var f = JsonSerializer.Deserialize<RenderFigures>(File.ReadAllText(outFile));
        // Every round writes to this same path. Without the delete, a later child that failed
        // would seem to have succeeded with the earlier run's figures.
        File.Delete(outFile);
        return f;
    }

    /// <summary>Median microseconds per frame at 1,000 and at 10,000 drifters.</summary>
    static (double Small, double Large) Physics()
    {
        double Frame(int count)
        {
            var world = Crowd.Build(count, CrowdArea.Square, new ContactCounter());
            // Both sizes do the same number of object steps in a batch, 20 × 10,000 = 200 × 1,000
            // = 200,000, so the small world's batches are not too short to time well.
            int perBatch = count >= 10_000 ? 20 : 200;
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < 2) world.Step(1f / 60f); // the optimised code, not the first tier
            var batches = new double[25];
            for (int b = 0; b < batches.Length; b++)
            {
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < perBatch; i++) world.Step(1f / 60f);
                // The batch time is spread over its steps: 11,000 µs for 20 steps is 550 µs each.
                // The median of the 25 batches then ignores a few that were interrupted.
                batches[b] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / perBatch;
            }
            return Stats.Quantile(Stats.Sorted(batches), 0.5);
        }
        return (Frame(1_000), Frame(10_000));
    }

    static string Uptime()
    {
        // Gives the whole line, load averages first. Where the file does not exist the read throws
        // an IOException, and the note says "unknown" instead of losing the table.
        try { return File.ReadAllText("/proc/loadavg").Trim(); }
        catch (IOException) { return "unknown"; }
    }
}
