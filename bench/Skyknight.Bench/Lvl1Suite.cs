/*
 * Steps a seeded, headless world through the run scene and reports what a frame costs in time and
 * bytes, then what building each template allocates. Run reads the options and calls Measure once
 * per chosen driver. Measure first runs throwaway sessions to get the code compiled, then warms up
 * a fresh world, steps it with the counters read around each step, and goes on under an allocation
 * trace if asked or if a byte goal is missed. TemplateCosts follows in a world of its own. The
 * byte figures per frame come from the calling thread's counter, so they cover only what a step
 * allocates on that thread.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime;
using System.Runtime.CompilerServices;
using Skyknight.Desktop.Cli;
using Skyknight.Game;
using Skyknight.Platform;

namespace Skyknight.Bench;

/// <summary>
/// Headless frames of the real run scene at 1/60 s: time and allocations per frame, collections,
/// and how much faster than real time the world runs.
/// </summary>
public static class Lvl1Suite
{
    const float FrameTime = 1f / 60f;
    /// <summary>
    /// The tags NoteEnemies looks for. The "every kind" goal is met only when each of these has
    /// been seen, so a new kind of enemy has to be added here to be checked.
    /// </summary>
    static readonly string[] EnemyTags = ["wasp", "red_wasp", "bird", "bomb", "bat", "mummy"];

    /// <summary>Runs the kept-alive run and, when the game has its bot, a session the bot plays; one table each.</summary>
    public static int Run(string[] args, TextWriter output)
    {
        // The defaults are 36,000 / 60 = 600 s, ten minutes of game time, after one minute of
        // warm-up. At least one measured frame is needed, because the slowest time is read as the
        // last element of the sorted times.
        int frames = Options.Int(args, "--frames", 36_000);
        int warmup = Options.Int(args, "--warmup", 3_600);
        string which = Options.Str(args, "--driver", "both");
        bool allocations = args.Contains("--allocations");
        // Recorded as a launch is: what a replay costs per frame.
        s_record = args.Contains("--record");
        // An unknown driver name is refused before any world is built, with exit code 2.
        if (which is not ("both" or "hold" or "autoplay"))
        {
            output.WriteLine("--driver must be both, hold or autoplay");
            return 2;
        }

        var sections = new List<(string?, ResultTable)>();
        if (which is "both" or "hold")
            sections.Add(("Hero kept alive", Measure(static _ => new HoldDriver(), frames, warmup, allocations, output)));
        if (which is "both" or "autoplay")
            sections.Add(("Autoplay bot", Measure(static w => new AutoplayDriver(w, 1), frames, warmup, allocations, output)));
        // Added whichever driver was chosen, since it uses its own world and a HoldDriver.
        sections.Add(("What building each template allocates", TemplateCosts()));
        Results.Write("lvl1", "Run scene lvl1, headless", sections, output);
        return 0;
    }

    /// <summary>
    /// Takes a factory instead of a driver because an autoplay bot is tied to the world it is made
    /// with: each throwaway session and the measured one need their own pair.
    /// </summary>
    static ResultTable Measure(Func<World, IFrameDriver> makeDriver, int frames, int warmup, bool allocations, TextWriter output)
    {
        // The throwaway sessions may run as long as the real one, 39,600 frames by default, so
        // they can reach the code that only later play calls.
        WarmUpCode(makeDriver, frames + warmup, output);
        var world = NewWorld();
        var driver = makeDriver(world);
        output.WriteLine("lvl1: " + Fmt.N(warmup) + " warm-up frames, then " + Fmt.N(frames) + " measured; " + driver.Description + ".");

        // Filled during the warm-up as well as the measured frames, so a kind that appeared only
        // in the warm-up still counts as seen.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < warmup; i++)
        {
            driver.BeforeFrame(world);
            Frame(world);
            // One look per 30 frames is one per half second of game time; an enemy that comes and
            // goes between two looks is not noted.
            if (i % 30 == 0) NoteEnemies(world, seen);
        }

        // The arrays are allocated before the counters are first read, so storing a frame's
        // figures adds no garbage to the run.
        var ticks = new long[frames];
        var bytes = new long[frames];
        var inRun = new bool[frames];
        long driverBytes = 0;
        int sceneLoads = 0, minObjects = int.MaxValue, maxObjects = 0;
        string scene = world.SceneName;

        // Collect the warm-up's garbage now, so the run's collections are its own.
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        // This blocking full collection is the one that carries out the large object heap
        // compaction requested just above. Finalizers then run, and the second collection takes
        // what they let go.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // The starting counts are read after the forced collections; read earlier, those would
        // count against the goal of no gen 2 collection.
        int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2);
        long totalBefore = GC.GetTotalAllocatedBytes(precise: true);
        long wallStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            // Three readings split the bytes: b0 - d0 is the driver's share, b1 - b0 the step's.
            // With readings of 1,000, 1,100 and 1,100 the driver allocated 100 bytes and the frame
            // none. The clock is read inside the byte readings, so the counter calls are not
            // timed.
            long d0 = GC.GetAllocatedBytesForCurrentThread();
            driver.BeforeFrame(world);
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Frame(world);
            long t1 = Stopwatch.GetTimestamp();
            long b1 = GC.GetAllocatedBytesForCurrentThread();
            ticks[i] = t1 - t0;
            bytes[i] = b1 - b0;
            driverBytes += b0 - d0;
            // Compares the string object, not its text, with the one held after the previous
            // frame, so a frame adds at most one load.
            if (!ReferenceEquals(world.SceneName, scene))
            {
                scene = world.SceneName;
                sceneLoads++;
            }
            // Judged after the step: a frame that leaves the run scene counts as outside it, and
            // its bytes stay out of the run-scene mean.
            inRun[i] = scene == Scenes.Lvl1;
            int n = world.Objects.Count;
            if (n < minObjects) minObjects = n;
            if (n > maxObjects) maxObjects = n;
            if (i % 30 == 0) NoteEnemies(world, seen);
        }
        long wallTicks = Stopwatch.GetTimestamp() - wallStart;
        long totalAllocated = GC.GetTotalAllocatedBytes(precise: true) - totalBefore;
        int c0 = GC.CollectionCount(0) - g0, c1 = GC.CollectionCount(1) - g1, c2 = GC.CollectionCount(2) - g2;

        var us = Stats.Sorted(ticks.Select(Stats.TicksToMicroseconds));
        var b = bytes.Select(x => (double)x).ToArray();
        double medianUs = Stats.Quantile(us, 0.5), p99Us = Stats.Quantile(us, 0.99), maxUs = us[^1];
        double medianBytes = Stats.Quantile(Stats.Sorted(b), 0.5), meanBytes = Stats.Mean(b);
        int allocatingFrames = bytes.Count(x => x > 0);
        double wallSeconds = wallTicks / (double)Stopwatch.Frequency;
        // Sums only the timed steps. For example, 36,000 frames are 600 game seconds; if their
        // steps took 0.5 s, the speed is 1,200x and meets the goal of 1,000x.
        double frameSeconds = ticks.Sum() / (double)Stopwatch.Frequency;
        // Against the frames alone: the driver and this loop's bookkeeping are not the game's.
        double speed = frames * (double)FrameTime / frameSeconds;
        // Divides the same game time by the whole loop's wall time, which contains the steps, so
        // it cannot exceed the speed above: 600 s in 0.75 s gives 800x.
        double loopSpeed = frames * (double)FrameTime / wallSeconds;
        // Leaves out the menu and results frames a bot session passes through. It may be empty,
        // and the table then shows "-" instead of a mean.
        var runBytes = Enumerable.Range(0, frames).Where(i => inRun[i]).Select(i => (double)bytes[i]).ToArray();
        bool allKinds = EnemyTags.All(seen.Contains);

        var table = new ResultTable("measure", "value", "goal", "");
        table.Row("time per frame, median", Fmt.F(medianUs, 1) + " µs", "", "");
        table.Row("time per frame, 99th percentile", Fmt.F(p99Us, 1) + " µs", "", "");
        table.Row("time per frame, slowest", Fmt.F(maxUs, 0) + " µs", "", "");
        // Median and mean catch different things: if one frame in ten allocates 2,000 B, the
        // median is still 0 B and the mean is 200 B, so both goals are met.
        table.Row("allocated per frame, median", Fmt.Bytes(medianBytes), "0 B", Fmt.Goal(medianBytes == 0));
        table.Row("allocated per frame, mean", Fmt.Bytes(meanBytes), "≤ 256 B", Fmt.Goal(meanBytes <= 256));
        table.Row("allocated per frame, mean over the frames in the run scene", runBytes.Length == 0 ? "-" : Fmt.Bytes(Stats.Mean(runBytes)), "", "");
        table.Row("frames that allocated", Fmt.N(allocatingFrames) + " of " + Fmt.N(frames), "", "");
        // Counts every thread, and includes the driver and the loop's bookkeeping, so it need not
        // equal the sum of the frames' bytes.
        table.Row("allocated in all, whole process", Fmt.Bytes(totalAllocated), "", "");
        table.Row("allocated by the driver (not in the figures above)", Fmt.Bytes(driverBytes), "", "");
        table.Row("collections gen 0 / 1 / 2", c0 + " / " + c1 + " / " + c2, "no gen 2", Fmt.Goal(c2 == 0));
        table.Row("speed vs real time (game seconds / seconds spent in the frames)", Fmt.F(speed, 0) + "x", "≥ 1,000x", Fmt.Goal(speed >= 1000));
        table.Row("speed vs real time, whole loop with driver and bookkeeping", Fmt.F(loopSpeed, 0) + "x", "", "");
        table.Row("scene loads during the measured frames", sceneLoads.ToString(CultureInfo.InvariantCulture), "", "");
        table.Row("live objects, fewest / most", minObjects + " / " + maxObjects, "", "");
        // Only the autoplay driver has a tally. It includes the warm-up frames, as the same bot
        // played them.
        if (driver is AutoplayDriver { Bot: var bot })
            table.Row("what the bot did (whole session)", bot.RunsPlayed + " runs ended, " + bot.Strikes + " strikes, " + bot.Throws + " throws, " + bot.Purchases + " purchases", "", "");
        table.Row("enemy kinds seen", string.Join(", ", EnemyTags.Where(seen.Contains)) + (allKinds ? " (all)" : " (missing: " + string.Join(", ", EnemyTags.Where(t => !seen.Contains(t))) + ")"), "every kind", Fmt.Goal(allKinds));
        table.Note("`SkyknightGame.CreateWorld(new GameLaunch { Seed = 1, FirstScene = \"lvl1\" })`, set up as the headless runner does (silent audio, 1920x1080 interface), `World.Step(1/60 s)` per frame.");
        table.Note("First about 4 s of throwaway sessions with the same driver, so the code runs at its final JIT tier; then a fresh world: " + Fmt.N(warmup) + " warm-up frames, then " + Fmt.N(frames) + " measured (" + Fmt.F(frames * FrameTime / 60, 1) + " minutes of game time) in " + Fmt.F(wallSeconds, 2) + " s of wall time.");
        table.Note("Driver: " + driver.Description + ". Its own work is outside the timed and counted part of each frame.");
        table.Note("Time: Stopwatch around each `Step`. Bytes: `GC.GetAllocatedBytesForCurrentThread` around each `Step`. Collections: `GC.CollectionCount` over the measured frames, after one forced collection that clears the warm-up.");

        // Missing either byte goal starts the trace even without --allocations. The limits repeat
        // those of the two goal rows and must change with them. The table's figures are already
        // taken, so tracing does not slow them.
        if (allocations || medianBytes > 0 || meanBytes > 256)
        {
            // The same session goes on, recorded: which code the frames' bytes come from.
            var trace = new TraceProfile { Within = "Skyknight.Bench.Lvl1Suite.Frame" };
            // Within names the Frame method as text, so renaming or moving that method, its class
            // or its namespace means changing the string too.
            trace.Record(() =>
            {
                for (int i = 0; i < frames; i++)
                {
                    driver.BeforeFrame(world);
                    Frame(world);
                }
            }, output);
            output.WriteLine();
            output.WriteLine("Where the bytes come from, " + Fmt.N(frames) + " more frames of the same session (" + driver.Description + "):");
            trace.Print(output, 15);
            table.Note("Allocation samples over " + Fmt.N(frames) + " more frames (EventPipe, one sample per ~100 KiB): " + trace.Samples + ". Top types: "
                + string.Join(", ", trace.TopTypes(6).Select(t => "`" + t.Type + "` " + t.Samples)) + ".");
            table.Note("Top call sites (first game method on the stack): " + string.Join(", ", trace.TopSites(8).Select(t => "`" + t.Site + "` " + t.Samples)) + ".");
        }
        return table;
    }

    /// <summary>
    /// Set by Run before the first world is built and read by NewWorld, so it applies to throwaway
    /// and template worlds as well as measured ones.
    /// </summary>
    static bool s_record;

    /// <summary>
    /// Each world gets seed 1 and a new in-memory prefs store, so no session shares its prefs
    /// object with another.
    /// </summary>
    static World NewWorld()
    {
        var world = SkyknightGame.CreateWorld(new GameLaunch
        {
            Seed = 1,
            FirstScene = Scenes.Lvl1,
            Prefs = new MemoryPrefsBackend(),
            BeforeFirstScene = s_record ? static w => GameReplays.Record(w, Scenes.Lvl1, null, headless: true) : null,
        });
        HeadlessRunner.Prepare(world);
        return world;
    }

    /// <summary>
    /// Plays throwaway sessions for a few seconds of wall time so the JIT has compiled the frame's
    /// code at its final tier: a frame takes microseconds, so a warm-up counted in frames alone
    /// would end while the code still runs unoptimised, and the figures would not be the game's.
    /// </summary>
    static void WarmUpCode(Func<World, IFrameDriver> makeDriver, int sessionFrames, TextWriter output)
    {
        const double Seconds = 4;
        var clock = Stopwatch.StartNew();
        int sessions = 0;
        long played = 0;
        while (clock.Elapsed.TotalSeconds < Seconds)
        {
            var world = NewWorld();
            var driver = makeDriver(world);
            sessions++;
            // The time limit is checked here as well as in the outer loop, so a long session stops
            // partway. If a frame with its driver took 25 µs, a default session would last about 1
            // s and some four would fit.
            for (int i = 0; i < sessionFrames && clock.Elapsed.TotalSeconds < Seconds; i++)
            {
                driver.BeforeFrame(world);
                Frame(world);
                played++;
            }
        }
        output.WriteLine("  code warmed up: " + Fmt.N(played) + " frames in " + sessions + " throwaway sessions, " + Fmt.F(clock.Elapsed.TotalSeconds, 1) + " s");
    }

    /// <summary>One measured frame; kept out of line so a trace can tell the frames from the driver.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void Frame(World world) => world.Step(FrameTime);

    /// <summary>
    /// Bytes that one Instantiate of each template the run scene's components hold allocates
    /// (building the object tree, before its commit), in a throwaway world.
    /// </summary>
    static ResultTable TemplateCosts()
    {
        var world = NewWorld();
        var hold = new HoldDriver();
        // Twenty seconds of game time with the hero alive and the score past the thresholds, so
        // that spawned objects are there to be searched along with the spawners.
        for (int i = 0; i < 1_200; i++)
        {
            hold.BeforeFrame(world);
            world.Step(FrameTime);
        }
        var templates = new List<Template>();
        // Each round goes one level deeper: the first finds templates on live objects and inside
        // the probes built from them, the second builds those finds and looks inside them in turn.
        for (int round = 0; round < 2; round++)
        {
            // Templates hold templates (a red wasp its shot, a crate its food): look in what they build too.
            foreach (var go in world.Objects.ToArray())
                for (int k = 0; k < go.ComponentCount; k++) CollectTemplates(go.GetComponentAt(k), templates);
            // Loops over a copy because CollectTemplates adds to the list meanwhile; what is added
            // waits for the next round.
            foreach (var t in templates.ToArray())
            {
                var probe = world.Instantiate(t, new Vector3(500f, 500f, 0f));
                foreach (var c in Components(probe)) CollectTemplates(c, templates);
                world.Destroy(probe);
            }
            world.Step(FrameTime);
        }

        var table = new ResultTable("template", "bytes to build one", "objects in it");
        var rows = new List<(string, long, int)>();
        foreach (var t in templates)
        {
            // The first build of a kind may fill caches; the second is what a run pays each time.
            world.Destroy(world.Instantiate(t, new Vector3(500f, 500f, 0f)));
            // Nothing but the one Instantiate stands between the two readings. Counting the tree,
            // destroying it and the step that follows are left out of the cost.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var go = world.Instantiate(t, new Vector3(500f, 500f, 0f));
            long cost = GC.GetAllocatedBytesForCurrentThread() - before;
            rows.Add((t.name, cost, CountTree(go)));
            world.Destroy(go);
            world.Step(FrameTime);
        }
        foreach (var (name, cost, count) in rows.OrderByDescending(r => r.Item2)) table.Row(name, Fmt.N(cost), count.ToString(CultureInfo.InvariantCulture));
        table.Note("Every Instantiate builds a fresh object tree (its objects and components; a particle system its particle array): in steady play the run's allocations are mostly these builds, one per enemy, coin, food, crate, shot and effect that appears. Measured on the second build of each, after one that may fill caches.");
        return table;
    }

    /// <summary>
    /// Looks at public instance fields, inherited ones included, whose declared type is exactly
    /// Template. A null field is skipped and a template already listed is not added twice;
    /// templates held in arrays, lists or private fields are not found.
    /// </summary>
    static void CollectTemplates(Component c, List<Template> into)
    {
        foreach (var f in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
            if (f.FieldType == typeof(Template) && f.GetValue(c) is Template t && !into.Contains(t)) into.Add(t);
    }

    /// <summary>
    /// Yields the object's own components first, then those of each child's subtree, lazily, so the
    /// tree should not change while the result is being read.
    /// </summary>
    static IEnumerable<Component> Components(GameObject go)
    {
        for (int k = 0; k < go.ComponentCount; k++) yield return go.GetComponentAt(k);
        for (int i = 0; i < go.transform.childCount; i++)
            foreach (var c in Components(go.transform.GetChild(i).gameObject)) yield return c;
    }

    /// <summary>
    /// Counts the object itself, so one without children gives 1; a root with two children, one of
    /// which has a child, gives 1 + 1 + 2 = 4.
    /// </summary>
    static int CountTree(GameObject go)
    {
        int n = 1;
        for (int i = 0; i < go.transform.childCount; i++) n += CountTree(go.transform.GetChild(i).gameObject);
        return n;
    }

    /// <summary>
    /// Adds to the set across calls, so repeated sightings change nothing. The measured loop calls
    /// it after the step's last reading, which keeps the scan out of the frame's time and bytes.
    /// </summary>
    static void NoteEnemies(World world, HashSet<string> seen)
    {
        var objects = world.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            string tag = objects[i].tag;
            if (Array.IndexOf(EnemyTags, tag) >= 0) seen.Add(tag);
        }
    }
}
