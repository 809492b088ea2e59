using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using Skyknight.Platform;

namespace Skyknight.Bench;

/// <summary>How the crowd's area grows with its size: both sides, or only the width of a fixed-height band.</summary>
public enum CrowdArea
{
    /// <summary>A square: the general case, worst for a sweep along one axis.</summary>
    Square,
    /// <summary>A band 10 units high, as wide as needed: the shape of the game's play field.</summary>
    Band,
}

/// <summary>
/// A headless world full of trigger colliders that drift and wrap around, at the same density
/// whatever their number. Everything random comes from the world's own seeded generator.
/// </summary>
public static class Crowd
{
    /// <summary>Square units of area per object: sparse enough that only a few pairs touch.</summary>
    public const float AreaPerObject = 16f;
    public const float BandHeight = 10f;

    public static World Build(int count, CrowdArea area, ContactCounter counter)
    {
        var world = new World(new WorldOptions { Seed = 7 });
        float total = count * AreaPerObject;
        var half = area == CrowdArea.Square
            ? new Vector2(MathF.Sqrt(total) * 0.5f, MathF.Sqrt(total) * 0.5f)
            : new Vector2(total / BandHeight * 0.5f, BandHeight * 0.5f);
        var rnd = world.Random;
        for (int i = 0; i < count; i++)
        {
            var go = world.CreateObject("drifter");
            go.transform.position = new Vector3(rnd.Range(-half.X, half.X), rnd.Range(-half.Y, half.Y), 0f);
            if (i % 2 == 0) go.AddComponent<BoxCollider2D>().size = new Vector2(rnd.Range(0.6f, 1.2f), rnd.Range(0.6f, 1.2f));
            else go.AddComponent<CircleCollider2D>().radius = rnd.Range(0.3f, 0.6f);
            var d = go.AddComponent<Drifter>();
            float angle = rnd.Range(0f, MathF.Tau);
            float speed = rnd.Range(1f, 3f);
            d.velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            d.half = half;
            d.counter = counter;
        }
        world.Step(0f); // commits the objects
        return world;
    }
}

/// <summary>Counts trigger contacts that began (each side hears of it, so two per pair).</summary>
public sealed class ContactCounter
{
    public long Began;
}

/// <summary>Moves its object in a straight line and wraps it round the area's edges.</summary>
public sealed class Drifter : Behaviour
{
    public Vector2 velocity;
    public Vector2 half;
    public ContactCounter? counter;

    public override void Update()
    {
        var p = transform.position;
        float dt = Time.deltaTime;
        float x = p.X + velocity.X * dt, y = p.Y + velocity.Y * dt;
        if (x > half.X) x -= 2f * half.X;
        else if (x < -half.X) x += 2f * half.X;
        if (y > half.Y) y -= 2f * half.Y;
        else if (y < -half.Y) y += 2f * half.Y;
        transform.position = new Vector3(x, y, p.Z);
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (counter != null) counter.Began++;
    }
}

/// <summary>One headless frame of a crowd of moving triggers.</summary>
[MemoryDiagnoser]
public class PhysicsFrame
{
    World? _world;

    [Params(1_000, 10_000)]
    public int Count { get; set; }

    [Params(CrowdArea.Square, CrowdArea.Band)]
    public CrowdArea Area { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = Crowd.Build(Count, Area, new ContactCounter());
        // Let the sweep array settle and the contact sets reach their working size.
        for (int i = 0; i < 300; i++) _world.Step(1f / 60f);
    }

    [Benchmark]
    public void Step() => _world!.Step(1f / 60f);
}

public static class PhysicsSuite
{
    public static int Run(string[] args, TextWriter output)
    {
        bool quick = args.Contains("--quick");
        var table = new ResultTable("objects", "area", "time per frame (median)", "mean", "allocated per frame", "contacts began per frame", "pairs tested per step", "cost vs 1,000");

        // What the crowd does, measured once in this process: contacts and how much the broad phase lets through.
        var context = new Dictionary<(int, CrowdArea), (double contacts, double pairs)>();
        foreach (var area in new[] { CrowdArea.Square, CrowdArea.Band })
        {
            foreach (int n in new[] { 1_000, 10_000 })
            {
                var counter = new ContactCounter();
                var w = Crowd.Build(n, area, counter);
                for (int i = 0; i < 300; i++) w.Step(1f / 60f);
                counter.Began = 0;
                long steps0 = w.Physics.StepCount, pairs = 0;
                const int frames = 600;
                for (int i = 0; i < frames; i++)
                {
                    long before = w.Physics.StepCount;
                    w.Step(1f / 60f);
                    if (w.Physics.StepCount != before) pairs += w.Physics.PairsTested;
                }
                long steps = w.Physics.StepCount - steps0;
                context[(n, area)] = (counter.Began / 2.0 / frames, steps == 0 ? 0 : (double)pairs / steps);
            }
        }

        var config = DefaultConfig.Instance
            .WithArtifactsPath(Path.Combine(Results.RepoRoot(), "bench", "Skyknight.Bench", "BenchmarkDotNet.Artifacts"))
            .WithOptions(ConfigOptions.JoinSummary);
        if (quick) config = config.AddJob(Job.ShortRun);
        var summary = BenchmarkRunner.Run<PhysicsFrame>(config);

        var medians = new Dictionary<(int, CrowdArea), double>();
        var rows = new List<(int n, CrowdArea area, double median, double mean, long? bytes)>();
        foreach (var report in summary.Reports)
        {
            var bc = report.BenchmarkCase;
            int n = (int)bc.Parameters["Count"];
            var area = (CrowdArea)bc.Parameters["Area"];
            var stats = report.ResultStatistics;
            if (stats == null) continue;
            medians[(n, area)] = stats.Median;
            rows.Add((n, area, stats.Median, stats.Mean, report.GcStats.GetBytesAllocatedPerOperation(bc)));
        }
        if (rows.Count == 0)
        {
            output.WriteLine("The benchmark produced no results; see the log above.");
            return 1;
        }
        rows.Sort((a, b) => a.area != b.area ? a.area.CompareTo(b.area) : a.n.CompareTo(b.n));
        bool zeroAtThousand = true, scales = true;
        foreach (var (n, area, median, mean, bytes) in rows)
        {
            var (contacts, pairs) = context[(n, area)];
            string ratio = "";
            if (n == 10_000 && medians.TryGetValue((1_000, area), out var small))
            {
                double r = median / small;
                ratio = Fmt.F(r, 1) + "x";
                if (r > 12) scales = false;
            }
            if (n == 1_000 && bytes != 0) zeroAtThousand = false;
            table.Row(Fmt.N(n), area.ToString().ToLowerInvariant(), Fmt.F(median / 1000, 1) + " µs", Fmt.F(mean / 1000, 1) + " µs",
                bytes is { } b ? Fmt.Bytes(b) : "?", Fmt.F(contacts, 2), Fmt.F(pairs, 0), ratio);
        }
        table.Note("One frame is `World.Step(1/60 s)` of a headless world: every drifter's Update, then a physics step on five frames out of six (steps are 0.02 s).");
        table.Note("Half the objects have box triggers, half circle triggers; " + Crowd.AreaPerObject + " square units per object whatever the count. Square: the area grows on both sides. Band: " + Crowd.BandHeight + " units high, it grows in width only, like the play field.");
        table.Note("Goal 0 bytes per frame at 1,000 objects: " + Fmt.Goal(zeroAtThousand) + ". Goal 10,000 at most 12x the cost of 1,000: " + Fmt.Goal(scales) + (quick ? " (short run: rough figures)" : "") + ".");
        Results.Write("physics", "Physics frame: 1,000 and 10,000 moving triggers", table, output);
        return 0;
    }
}
