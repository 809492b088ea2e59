using System.Numerics;

namespace Skyknight.Platform.Tests.Core;

/// <summary>Headless frames at a fixed frame time.</summary>
internal static class Frames
{
    /// <summary>
    /// Bytes the current thread allocates in <paramref name="run"/>, the least of three tries: a
    /// steady per-frame allocation shows in every try, while the runtime's own one-off work (a
    /// method moving up a compilation tier on a loaded machine) cannot fail the test.
    /// </summary>
    public static long SteadyAllocation(Action run)
    {
        long least = long.MaxValue;
        for (int i = 0; i < 3 && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    public const float Sixtieth = 1f / 60f;

    public static void Run(World world, int frames, float dt = Sixtieth)
    {
        for (int i = 0; i < frames; i++) world.Step(dt);
    }

    /// <summary>A world whose scene "test" is built by <paramref name="build"/>, loaded at once.</summary>
    public static World WithScene(Action<World> build, ulong seed = 1)
    {
        var world = new World(new WorldOptions { Seed = seed });
        world.Scenes.Register("test", build);
        world.LoadSceneNow("test");
        return world;
    }
}

/// <summary>
/// A behaviour that counts its hooks and, when given a journal, writes "label.Hook" lines into it.
/// Optional actions let a test act from inside a hook.
/// </summary>
internal sealed class Probe : Behaviour
{
    public List<string>? Journal;
    public string Label = "";
    public Action<Probe>? OnAwakeDo, OnStartDo, OnUpdateDo, OnDestroyDo;
    public Action<Probe, Collider2D>? OnTriggerDo;

    public int Awakes, Enables, Starts, Updates, Disables, Destroys, Triggers;
    public long FirstUpdateFrame = -1, LastUpdateFrame = -1;

    void Note(string hook) => Journal?.Add(Label + "." + hook);

    public override void Awake()
    {
        Awakes++;
        Note("Awake");
        OnAwakeDo?.Invoke(this);
    }

    public override void OnEnable()
    {
        Enables++;
        Note("OnEnable");
    }

    public override void Start()
    {
        Starts++;
        Note("Start");
        OnStartDo?.Invoke(this);
    }

    public override void Update()
    {
        Updates++;
        if (FirstUpdateFrame < 0) FirstUpdateFrame = world.FrameCount;
        LastUpdateFrame = world.FrameCount;
        Note("Update");
        OnUpdateDo?.Invoke(this);
    }

    public override void OnDisable()
    {
        Disables++;
        Note("OnDisable");
    }

    public override void OnDestroy()
    {
        Destroys++;
        Note("OnDestroy");
        OnDestroyDo?.Invoke(this);
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        Triggers++;
        Note("Trigger:" + other.gameObject.name);
        OnTriggerDo?.Invoke(this, other);
    }
}

internal static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float eps = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
    }

    public static void Equal(Vector2 expected, Vector2 actual, float eps = 1e-4f)
    {
        Assert.True(Vector2.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
    }

    public static void Equal(float expected, float actual, float eps = 1e-4f)
    {
        Assert.True(MathF.Abs(expected - actual) <= eps, $"expected {expected}, got {actual}");
    }
}
