/*
 * Publishes the game and an empty window in two build styles, starts them many times, and compares
 * time to first frame and peak memory. `Run` goes through the builds, and `MeasureBuild` does the
 * work for one: it publishes, sets up three subjects with separate home folders, warms them, then
 * lets `TimedRun` fill each subject's sample lists. The table is made from medians of those lists,
 * with the empty window as the base of the ratios. Each start has to be preceded by `Prepare`, or
 * a cold subject would find the cache of its last start.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Skyknight.Bench;

/// <summary>
/// Start to first drawn frame of the published game, first start (no atlas in the cache) and
/// later starts, beside an empty MonoGame window published the same way; and peak memory.
/// </summary>
public static partial class StartupSuite
{
    /// <summary>
    /// Group 1 is the whole time and group 2 the optional host part. "First frame drawn 850 ms
    /// after the start, 600 ms of it in the host" gives 850 and 600; without the second half, group
    /// 2 does not match.
    /// </summary>
    [GeneratedRegex(@"First frame drawn (\d+) ms after the start(?:, (\d+) ms of it in the host)?")]
    private static partial Regex FirstFrameLine();

    /// <summary>
    /// Matches both ways of getting the atlas, made afresh or read from the cache, so a cold and a
    /// cached start fill the same figure.
    /// </summary>
    [GeneratedRegex(@"(?:Rasterised \d+ sprites into \d+ atlas page\(s\)|Sprite atlas loaded from the cache) in (\d+) ms")]
    private static partial Regex AtlasLine();

    /// <summary>
    /// The line that `time -v` prints, in units of 1,024 bytes.
    /// </summary>
    [GeneratedRegex(@"Maximum resident set size \(kbytes\): (\d+)")]
    private static partial Regex MaxRssLine();

    /// <summary>One program to start: its name in the table, how to run it, the folders it gets, and what its runs measured.</summary>
    sealed class Subject(string name, string exe, string home, bool coldCache, bool isGame)
    {
        public string Name { get; } = name;
        public string Exe { get; } = exe;
        public bool ColdCache { get; } = coldCache;
        public bool IsGame { get; } = isGame;
        /// <summary>
        /// Settable because `MeasureBuild` may have to raise the frame count. The empty window gets
        /// no arguments.
        /// </summary>
        public string[] Args { get; set; } = isGame ? ["--frames", "1"] : [];
        /// <summary>
        /// Lies under the subject's own home, so the cold and the cached subject can run the same
        /// program without touching each other's atlas.
        /// </summary>
        public string Cache => Path.Combine(home, "cache");
        /// <summary>
        /// The lists take one value per timed run that reported it, so their lengths can differ.
        /// Warm-up starts add nothing.
        /// </summary>
        public List<double> FirstFrame { get; } = new();
        public List<double> InHost { get; } = new();
        public List<double> Atlas { get; } = new();
        public List<double> Wall { get; } = new();
        public List<double> MaxRssMiB { get; } = new();
        /// <summary>
        /// Stays null when hyperfine is not installed or failed, and the table then shows a dash.
        /// </summary>
        public (double Mean, double Sd)? Hyperfine { get; set; }

        /// <summary>
        /// Does nothing for subjects that keep their cache.
        /// </summary>
        public void Prepare()
        {
            if (ColdCache && Directory.Exists(Cache)) Directory.Delete(Cache, recursive: true);
        }

        /// <summary>
        /// Sets the folders for the started process only, so neither the user's own settings nor an
        /// earlier cache affects the figures.
        /// </summary>
        public void Apply(ProcessStartInfo psi)
        {
            psi.Environment["XDG_CACHE_HOME"] = Cache;
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
            psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        }

        /// <summary>
        /// What the program itself says about its first frame (the game in its log, the empty window
        /// on its output): milliseconds since the process start, of them in the host, and for the atlas.
        /// </summary>
        public (double First, double? Host, double? Atlas)? Report(string stdout)
        {
            string text = stdout;
            if (IsGame)
            {
                // The game's report is read from its log, so this has to be called after the
                // process has ended. A missing log counts as empty text and gives null.
                string log = Path.Combine(Cache, "skyknight", "skyknight.log");
                text = File.Exists(log) ? File.ReadAllText(log) : "";
            }
            var m = FirstFrameLine().Match(text);
            if (!m.Success) return null;
            // The atlas line is optional: without it only that figure is null, and the first frame
            // time is kept.
            var a = AtlasLine().Match(text);
            return (Ms(m.Groups[1].Value), m.Groups[2].Success ? Ms(m.Groups[2].Value) : null, a.Success ? Ms(a.Groups[1].Value) : null);
        }

        static double Ms(string v) => double.Parse(v, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// If either build cannot be published the suite returns 1 and writes no results file, even
    /// when the other build was already measured.
    /// </summary>
    public static int Run(string[] args, TextWriter output)
    {
        if (!Display.Present) return Display.RerunUnderXvfb(["startup", .. args], output);
        int runs = Options.Int(args, "--runs", 10);
        string root = Results.RepoRoot();
        // Holds both published builds and all the home folders, and is removed on every way out of
        // the `try`.
        string work = Directory.CreateTempSubdirectory("skyknight-startup-").FullName;
        var sections = new List<(string?, ResultTable)>();
        try
        {
            // As a plain publish builds it (portable, compiled at run time), and as the README's
            // stand-alone build does (for this machine's runtime, compiled ahead of time).
            var builds = new (string Heading, string Dir, string[] Args)[]
            {
                ("Portable build (`dotnet publish -c Release -o DIR`)", "portable", []),
                ("Build for linux-x64, compiled ahead of time (`dotnet publish -c Release -r linux-x64 --self-contained false -o DIR`)", "linux-x64", ["-r", "linux-x64", "--self-contained", "false"]),
            };
            foreach (var (heading, dir, publishArgs) in builds)
            {
                output.WriteLine(heading);
                var table = MeasureBuild(root, Path.Combine(work, dir), publishArgs, runs, output);
                if (table == null) return 1;
                sections.Add((heading, table));
            }
            Results.Write("startup", "Start-up: first drawn frame and peak memory", sections, output);
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static ResultTable? MeasureBuild(string root, string work, string[] publishArgs, int runs, TextWriter output)
    {
        string game = Path.Combine(work, "game"), empty = Path.Combine(work, "empty");
        // The empty window is published only if the game succeeded, and with the same extra
        // arguments, so that the ratio compares like with like.
        if (!Publish(Path.Combine(root, "src", "Skyknight.Desktop"), game, publishArgs, output) || !Publish(Path.Combine(root, "bench", "EmptyWindow"), empty, publishArgs, output))
            return null;
        // The order matters: index 0 is the baseline of all ratios and index 1, the cold start, is
        // used for the trial below.
        var subjects = new[]
        {
            new Subject("empty MonoGame window", Path.Combine(empty, "empty-window"), Path.Combine(work, "home-empty"), false, false),
            new Subject("skyknight, first start (cold atlas cache)", Path.Combine(game, "skyknight"), Path.Combine(work, "home-cold"), true, true),
            new Subject("skyknight, cached start", Path.Combine(game, "skyknight"), Path.Combine(work, "home-cached"), false, true),
        };

        // `--frames 1` should end after the first drawn frame; when the game ends before drawing
        // any (it counts a frame it could not draw yet), measure to the first frame it does draw.
        string framesNote = "";
        subjects[1].Prepare();
        // The argument is evaluated first, so the game has run and exited before `Report` looks
        // for its log.
        if (subjects[1].Report(RunOnce(subjects[1])) == null)
        {
            // Both game subjects change together, so the cold and the cached start are still timed
            // with the same command.
            foreach (var s in subjects.Where(s => s.IsGame)) s.Args = ["--frames", "2"];
            framesNote = "`skyknight --frames 1` ended without drawing a frame (no \"First frame drawn\" in its log, and `--screenshot` writes no picture): the host counts its first frame, which it could not draw yet, towards `--frames`. The game was timed with `--frames 2`, to its first drawn frame.";
            output.WriteLine("  " + framesNote);
        }

        // One start each to warm the disk cache (and, for the cached case, to fill the atlas cache);
        // then the runs, taking turns, so a busy moment of the machine falls on all of them alike.
        foreach (var s in subjects)
        {
            s.Prepare();
            RunOnce(s);
        }
        for (int i = 0; i < runs; i++)
            foreach (var s in subjects) TimedRun(s, output);
        // An optional second opinion: the table is complete without it. It runs after all the
        // timed starts.
        bool hyperfine = Which("hyperfine");
        if (hyperfine)
            foreach (var s in subjects) s.Hyperfine = Hyperfine(s, runs, work);

        var baseline = subjects[0];
        // The median of an empty list is NaN, so if the baseline never reported, the ratios are
        // NaN too. Comparing NaN with 1.5 is false, which shows as a missed goal and not as a met
        // one.
        double baseFirst = Median(baseline.FirstFrame), baseWall = Median(baseline.Wall), baseRss = Median(baseline.MaxRssMiB);
        var table = new ResultTable("program", "start to first frame (median)", "ratio", "of it: before the host / in the host / atlas", "start to exit (median)", "hyperfine (mean ± sd)", "peak memory (max RSS, median)", "ratio", "goal ≤ 1.5x");
        foreach (var s in subjects)
        {
            double first = Median(s.FirstFrame), wall = Median(s.Wall), rss = Median(s.MaxRssMiB), host = Median(s.InHost);
            bool isBase = s == baseline;
            // The goal tests the unrounded ratio: 902.4 ms against 600 ms prints as 1.50x but is
            // 1.504, a miss. The split takes the host's median from the first frame's, so 850 and
            // 600 show as 250 before the host; it is left blank when no host time was reported.
            table.Row(s.Name + (s.Args.Length > 0 ? " (`" + string.Join(' ', s.Args) + "`)" : ""),
                Fmt.F(first, 0) + " ms", isBase ? "" : Fmt.F(first / baseFirst, 2) + "x",
                double.IsNaN(host) ? "" : Fmt.F(first - host, 0) + " / " + Fmt.F(host, 0) + " / " + Fmt.F(Median(s.Atlas), 0) + " ms",
                Fmt.F(wall, 0) + " ms" + (isBase ? "" : " (" + Fmt.F(wall / baseWall, 2) + "x)"),
                s.Hyperfine is { } h ? Fmt.F(h.Mean, 0) + " ± " + Fmt.F(h.Sd, 0) + " ms" : "-",
                Fmt.F(rss, 1) + " MiB", isBase ? "" : Fmt.F(rss / baseRss, 2) + "x",
                isBase ? "" : "time " + Fmt.Goal(first / baseFirst <= 1.5) + ", memory " + Fmt.Goal(rss / baseRss <= 1.5));
            output.WriteLine("  " + s.Name + ": first frame " + Fmt.F(first, 0) + " ms, max RSS " + Fmt.F(rss, 1) + " MiB");
        }
        table.Note("Both programs published the same way (the heading's command) and started directly under Xvfb (" + Display.XvfbScreen + ", software Mesa), window 1280x720, " + runs + " runs each, taking turns, after one start each to warm the disk cache.");
        table.Note("Start to first frame: what each program reports, from its process start time to the end of drawing its first frame (the game logs it, the empty window prints it). The goal compares this figure and peak memory.");
        table.Note("Before the host: runtime start, the command line's checks and the world set-up until the window host starts. In the host: window, GL device, atlas, fonts, audio device, world, first draw; the atlas is made on another thread while the window opens, so its time overlaps the rest.");
        table.Note("Start to exit: the same runs timed from outside, shutting down included (on a first start, also the writing of the atlas to the cache). hyperfine: " + (hyperfine ? runs + " more runs of the same command, the cold case with its cache removed before each" : "not installed") + ".");
        table.Note("First start: a fresh `XDG_CACHE_HOME` before every run, so the art is rasterised from SVG. Cached start: the atlas an earlier start rasterised is read from the cache.");
        table.Note("Peak memory: `/usr/bin/time -v` maximum resident set size.");
        if (framesNote.Length > 0) table.Note(framesNote);
        return table;
    }

    /// <summary>
    /// Sorting works on a copy, so the samples stay in run order. By nearest rank, ten values give
    /// the 5th smallest, not the mean of the middle two.
    /// </summary>
    static double Median(List<double> values) => Stats.Quantile(Stats.Sorted(values), 0.5);

    internal static bool Publish(string project, string outDir, string[] extra, TextWriter output)
    {
        output.WriteLine("publish " + project + " " + string.Join(' ', extra) + " ...");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", "-c", "Release", project, "-o", outDir, "--nologo", "-v", "quiet" }) psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        var (code, stdout, stderr) = Exec(psi);
        // The build's output is held back and shown only on failure, to keep the progress lines
        // readable.
        if (code == 0) return true;
        output.WriteLine(stdout);
        output.WriteLine(stderr);
        output.WriteLine("dotnet publish failed for " + project);
        return false;
    }

    /// <summary>One start under /usr/bin/time: first frame as the program reports it, wall time, peak memory.</summary>
    static void TimedRun(Subject s, TextWriter output)
    {
        // Comes before the clock starts, so deleting the cache is not timed.
        s.Prepare();
        var psi = new ProcessStartInfo("/usr/bin/time") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // With `-v` the memory report goes to stderr, mixed with whatever the program writes there
        // itself, which is why it is searched for by pattern below.
        psi.ArgumentList.Add("-v");
        psi.ArgumentList.Add(s.Exe);
        foreach (var a in s.Args) psi.ArgumentList.Add(a);
        s.Apply(psi);
        long t0 = Stopwatch.GetTimestamp();
        var (code, stdout, stderr) = Exec(psi);
        // Taken around the whole call, so it includes the `time` wrapper and the reading of the
        // output. It is added even when the program exits with an error, which is only printed.
        s.Wall.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        if (code != 0) output.WriteLine("  " + s.Name + " exited with " + code + ": " + stderr.Split('\n').FirstOrDefault());
        // A run that reports no first frame adds nothing to these lists, but its wall time and
        // memory still count.
        if (s.Report(stdout) is { } report)
        {
            s.FirstFrame.Add(report.First);
            if (report.Host is { } inHost) s.InHost.Add(inHost);
            if (report.Atlas is { } atlas) s.Atlas.Add(atlas);
        }
        var m = MaxRssLine().Match(stderr);
        // Kilobytes to MiB: 204,800 becomes 200.
        if (m.Success) s.MaxRssMiB.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / 1024.0);
    }

    /// <summary>hyperfine's mean and standard deviation in ms; null when it failed.</summary>
    static (double, double)? Hyperfine(Subject s, int runs, string work)
    {
        // Subjects of one build share this path and overwrite it in turn, so it has to be read
        // before the next call.
        string json = Path.Combine(work, "hyperfine.json");
        var psi = new ProcessStartInfo("hyperfine") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // `-N` starts the program without a shell, which keeps the shell's own start-up out of the
        // mean.
        var args = new List<string> { "-N", "--runs", runs.ToString(CultureInfo.InvariantCulture), "--export-json", json, "--style", "none" };
        // Does the job of `Prepare` between hyperfine's own runs, where this code has no say;
        // hyperfine leaves it out of the timing.
        if (s.ColdCache) args.AddRange(["--prepare", "rm -rf " + s.Cache]);
        args.Add(string.Join(' ', [s.Exe, .. s.Args]));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The folders are set on hyperfine, and the program it starts inherits them.
        s.Apply(psi);
        var (code, _, _) = Exec(psi);
        if (code != 0 || !File.Exists(json)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(json));
        // One command was given, so there is one result. Its times are in seconds, hence the
        // factor below: 0.85 becomes 850 ms.
        var r = doc.RootElement.GetProperty("results")[0];
        // One run has no spread: hyperfine writes null there.
        double spread = r.TryGetProperty("stddev", out var sd) && sd.ValueKind == JsonValueKind.Number ? sd.GetDouble() * 1000 : 0;
        return (r.GetProperty("mean").GetDouble() * 1000, spread);
    }

    /// <summary>
    /// An untimed start that records nothing and ignores the exit code; the caller judges by what
    /// the program reported.
    /// </summary>
    static string RunOnce(Subject s)
    {
        var psi = new ProcessStartInfo(s.Exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in s.Args) psi.ArgumentList.Add(a);
        s.Apply(psi);
        return Exec(psi).Stdout;
    }

    /// <summary>
    /// Both streams must be redirected in `psi`, or reading them throws.
    /// </summary>
    internal static (int Code, string Stdout, string Stderr) Exec(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi)!;
        // Both reads begin before the wait. If one stream were left unread, a child that filled
        // its pipe would block on writing and the wait would not end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Only asks whether a file of that name lies in a folder of `PATH`, split by colons as on
    /// Linux; an unset `PATH` gives false.
    /// </summary>
    internal static bool Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }
}
