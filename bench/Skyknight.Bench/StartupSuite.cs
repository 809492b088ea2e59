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
    [GeneratedRegex(@"First frame drawn (\d+) ms after the start")]
    private static partial Regex FirstFrameLine();

    [GeneratedRegex(@"Maximum resident set size \(kbytes\): (\d+)")]
    private static partial Regex MaxRssLine();

    /// <summary>One program to start: its name in the table, how to run it, and the folders it gets.</summary>
    sealed record Subject(string Name, string Exe, string[] Args, string Home, bool ColdCache, bool IsGame)
    {
        public string Cache => Path.Combine(Home, "cache");

        public void Prepare()
        {
            if (ColdCache && Directory.Exists(Cache)) Directory.Delete(Cache, recursive: true);
        }

        public void Apply(ProcessStartInfo psi)
        {
            psi.Environment["XDG_CACHE_HOME"] = Cache;
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(Home, "data");
            psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(Home, "config");
        }

        /// <summary>What the program itself says about its first frame: the game in its log, the empty window on its output.</summary>
        public double? FirstFrameMs(string stdout)
        {
            string text = stdout;
            if (IsGame)
            {
                string log = Path.Combine(Cache, "skyknight", "skyknight.log");
                text = File.Exists(log) ? File.ReadAllText(log) : "";
            }
            var m = FirstFrameLine().Match(text);
            return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;
        }
    }

    sealed record Figures(double WallMedianMs, double WallMeanMs, double WallStdMs, double FirstFrameMedianMs, double MaxRssMedianMiB, int Runs);

    public static int Run(string[] args, TextWriter output)
    {
        if (!Display.Present) return Display.RerunUnderXvfb(["startup", .. args], output);
        int runs = Options.Int(args, "--runs", 10);
        string root = Results.RepoRoot();
        string work = Directory.CreateTempSubdirectory("skyknight-startup-").FullName;
        try
        {
            string game = Path.Combine(work, "game"), empty = Path.Combine(work, "empty");
            if (!Publish(Path.Combine(root, "src", "Skyknight.Desktop"), game, output) || !Publish(Path.Combine(root, "bench", "EmptyWindow"), empty, output))
                return 1;
            var subjects = new[]
            {
                new Subject("empty MonoGame window", Path.Combine(empty, "empty-window"), [], Path.Combine(work, "home-empty"), false, false),
                new Subject("skyknight, first start (cold atlas cache)", Path.Combine(game, "skyknight"), ["--frames", "1"], Path.Combine(work, "home-cold"), true, true),
                new Subject("skyknight, cached start", Path.Combine(game, "skyknight"), ["--frames", "1"], Path.Combine(work, "home-cached"), false, true),
            };
            bool hyperfine = Which("hyperfine");
            var figures = new List<Figures>();
            foreach (var s in subjects)
            {
                output.WriteLine("startup: " + s.Name + " ...");
                // One start to warm the disk cache (and, for the cached case, to fill the atlas cache).
                s.Prepare();
                RunOnce(s, out _, out _);
                figures.Add(Measure(s, runs, hyperfine, work, output));
            }

            var baseline = figures[0];
            var table = new ResultTable("program", "start to first frame (median)", "ratio", "process start to exit (median, mean ± sd)", "ratio", "peak memory (max RSS, median)", "ratio", "goal ≤ 1.5x");
            for (int i = 0; i < subjects.Length; i++)
            {
                var f = figures[i];
                double rFirst = f.FirstFrameMedianMs / baseline.FirstFrameMedianMs, rWall = f.WallMedianMs / baseline.WallMedianMs, rMem = f.MaxRssMedianMiB / baseline.MaxRssMedianMiB;
                table.Row(subjects[i].Name, Fmt.F(f.FirstFrameMedianMs, 0) + " ms", i == 0 ? "" : Fmt.F(rFirst, 2) + "x",
                    Fmt.F(f.WallMedianMs, 0) + " ms (" + Fmt.F(f.WallMeanMs, 0) + " ± " + Fmt.F(f.WallStdMs, 0) + ")", i == 0 ? "" : Fmt.F(rWall, 2) + "x",
                    Fmt.F(f.MaxRssMedianMiB, 1) + " MiB", i == 0 ? "" : Fmt.F(rMem, 2) + "x",
                    i == 0 ? "" : "time " + Fmt.Goal(rFirst <= 1.5) + ", memory " + Fmt.Goal(rMem <= 1.5));
            }
            table.Note("Both programs published with `dotnet publish -c Release -o DIR` (framework-dependent, the same runtime), started directly, under Xvfb with software Mesa, window 1280x720; the game runs `skyknight --frames 1`.");
            table.Note("Start to first frame: what each program reports, from its process start time to the end of its first frame's drawing (the game logs it, the empty window prints it). Process start to exit: " + (hyperfine ? "hyperfine" : "repeated timed runs") + " over " + runs + " runs, after one start to warm the disk cache; it includes shutting down, and on a first start the game's writing its atlas to the cache.");
            table.Note("First start: a fresh `XDG_CACHE_HOME` before every run, so the art is rasterised from SVG. Cached start: the atlas rasterised by an earlier start is read from the cache.");
            table.Note("Peak memory: `/usr/bin/time -v` maximum resident set size, median of " + runs + " runs.");
            Results.Write("startup", "Start-up: first drawn frame and peak memory", table, output);
            return 0;
        }
        finally
        {
            try { Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    static bool Publish(string project, string outDir, TextWriter output)
    {
        output.WriteLine("publish " + project + " ...");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "publish", "-c", "Release", project, "-o", outDir, "--nologo", "-v", "quiet" }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        output.WriteLine(stdout.Result);
        output.WriteLine(stderr.Result);
        output.WriteLine("dotnet publish failed for " + project);
        return false;
    }

    static Figures Measure(Subject s, int runs, bool hyperfine, string work, TextWriter output)
    {
        var firstFrame = new List<double>();
        var rss = new List<double>();
        var wall = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            s.Prepare();
            var psi = new ProcessStartInfo("/usr/bin/time") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-v");
            psi.ArgumentList.Add(s.Exe);
            foreach (var a in s.Args) psi.ArgumentList.Add(a);
            s.Apply(psi);
            long t0 = Stopwatch.GetTimestamp();
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            wall.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            if (p.ExitCode != 0) output.WriteLine("  run " + (i + 1) + " exited with " + p.ExitCode + ": " + stderr.Result.Split('\n').FirstOrDefault());
            if (s.FirstFrameMs(stdout.Result) is { } ms) firstFrame.Add(ms);
            var m = MaxRssLine().Match(stderr.Result);
            if (m.Success) rss.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / 1024.0);
        }

        double wallMedian, wallMean, wallStd;
        if (hyperfine && Hyperfine(s, runs, work) is { } h) (wallMedian, wallMean, wallStd) = h;
        else
        {
            var sorted = Stats.Sorted(wall);
            wallMedian = Stats.Quantile(sorted, 0.5);
            wallMean = Stats.Mean(sorted);
            wallStd = Math.Sqrt(sorted.Sum(x => (x - wallMean) * (x - wallMean)) / Math.Max(1, sorted.Length - 1));
        }
        var f = new Figures(wallMedian, wallMean, wallStd, Stats.Quantile(Stats.Sorted(firstFrame), 0.5), Stats.Quantile(Stats.Sorted(rss), 0.5), runs);
        output.WriteLine("  first frame " + Fmt.F(f.FirstFrameMedianMs, 0) + " ms, start to exit " + Fmt.F(f.WallMedianMs, 0) + " ms, max RSS " + Fmt.F(f.MaxRssMedianMiB, 1) + " MiB");
        return f;
    }

    /// <summary>hyperfine's median, mean and standard deviation in ms; null when it failed.</summary>
    static (double, double, double)? Hyperfine(Subject s, int runs, string work)
    {
        string json = Path.Combine(work, "hyperfine.json");
        var psi = new ProcessStartInfo("hyperfine") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var args = new List<string> { "-N", "--runs", runs.ToString(CultureInfo.InvariantCulture), "--export-json", json, "--style", "none" };
        if (s.ColdCache) args.AddRange(["--prepare", "rm -rf " + s.Cache]);
        args.Add(string.Join(' ', [s.Exe, .. s.Args]));
        foreach (var a in args) psi.ArgumentList.Add(a);
        s.Apply(psi);
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        if (p.ExitCode != 0 || !File.Exists(json)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllText(json));
        var r = doc.RootElement.GetProperty("results")[0];
        return (r.GetProperty("median").GetDouble() * 1000, r.GetProperty("mean").GetDouble() * 1000, r.GetProperty("stddev").GetDouble() * 1000);
    }

    static void RunOnce(Subject s, out int exitCode, out string stdout)
    {
        var psi = new ProcessStartInfo(s.Exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in s.Args) psi.ArgumentList.Add(a);
        s.Apply(psi);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        exitCode = p.ExitCode;
        stdout = o.Result;
    }

    static bool Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }
}
