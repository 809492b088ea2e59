using System.Numerics;
using Microsoft.Extensions.Logging;
using Skyknight.Platform.Replays;

namespace Skyknight.Platform;

/// <summary>Everything a world needs from outside: the seed, the store backend, a logger, the game's scenes.</summary>
public sealed class WorldOptions
{
    public ulong Seed { get; init; } = 1;
    public IPrefsBackend? PrefsBackend { get; init; }
    public ILogger? Logger { get; init; }
    /// <summary>Called once, before anything else, to put the game's class-level values back to their launch values and register scenes.</summary>
    public Action<World>? OnCreated { get; init; }
    /// <summary>Where the game keeps its documents; null keeps them in memory.</summary>
    public IDocumentStore? Documents { get; init; }
    /// <summary>When the launch began; the world's clock (<see cref="World.UtcNow"/>) counts on from it by the frames' real time.</summary>
    public DateTime StartedUtc { get; init; } = DefaultStart;

    /// <summary>The start of a world that was given none: a fixed moment, so tests never see the real clock.</summary>
    public static readonly DateTime DefaultStart = new(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
}

/// <summary>Hears what a world is fed from outside, and when its frames begin (recording a launch).</summary>
internal interface IFeedListener
{
    /// <summary>Event <paramref name="index"/> of the input changed the world (what changed nothing is not news).</summary>
    void Fed(FrameInput input, int index, in FrameInputEvent applied);

    /// <summary>A line written to the log from outside the world's own work (the host, a script).</summary>
    void LoggedOutside(GameLogLevel level, string text);

    /// <summary>A frame of this real time begins, after its input.</summary>
    void FrameBegun(float realSeconds);
}

/// <summary>
/// One running game. <see cref="Update(FrameInput)"/> takes the frame's input and runs the frame up
/// to the point where the host draws; <see cref="FinishFrame"/> runs the end-of-frame waits and
/// commits the frame's structural changes. What the world asks of the outside goes to <see cref="Outside"/>.
/// </summary>
public sealed partial class World
{
    readonly List<GameObject> _live = new(256);
    readonly List<GameObject> _pending = new(64);
    readonly List<GameObject> _destroyQueue = new(32);
    readonly List<GameObject> _dirty = new(32);
    readonly List<Behaviour> _behaviours = new(256);
    readonly List<Behaviour> _toStart = new(64);
    // The behaviours not started yet, in the order of _behaviours: the frame looks for the ones to
    // start among these rather than walking every behaviour in the world.
    readonly List<Behaviour> _notStarted = new(64);
    readonly List<GameObject> _scratch = new(256);
    readonly HashSet<string> _reportedFaults = new(StringComparer.Ordinal);
    readonly FrameInput _noInput = new();
    string? _sceneToLoad;
    // Above 0 while the world does its own work (a frame, a scene load): what happens then is not fed from outside.
    int _ownWork;
    double _realSeconds;
    bool _behavioursRemoved;
    bool _frameOpen;
    int _order;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Time = new Time();
        Random = new GameRandom(options.Seed);
        Seed = options.Seed;
        Log = new GameLog(options.Logger);
        Coroutines = new CoroutineScheduler(this);
        Physics = new Physics2D(this);
        Input = new InputSystem(this);
        Ui = new UiSystem(this);
        Audio = new AudioSystem(this);
        Graphics = new GraphicsSystem(this);
        Prefs = new PlayerPrefs(options.PrefsBackend ?? new MemoryPrefsBackend(), Log);
        Ads = new AdsSdk(this);
        Sharing = new ShareServices(this);
        Display = new DisplayService(this);
        Replays = new ReplayServices(this);
        Documents = options.Documents ?? new MemoryDocumentStore();
        Outside = new HostOutside(this);
        StartedUtc = DateTime.SpecifyKind(options.StartedUtc, DateTimeKind.Utc);
        Log.Owner = this;
        options.OnCreated?.Invoke(this);
    }

    public ulong Seed { get; }
    public Time Time { get; }
    public GameRandom Random { get; }
    public GameLog Log { get; }
    internal CoroutineScheduler Coroutines { get; }
    public Physics2D Physics { get; }
    public InputSystem Input { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public GraphicsSystem Graphics { get; }
    public PlayerPrefs Prefs { get; }
    public AdsSdk Ads { get; }
    public ShareServices Sharing { get; }
    /// <summary>Full screen or a window; the host switches, the game asks.</summary>
    public DisplayService Display { get; }
    /// <summary>What the launch handed this world for the game (its settings and their store).</summary>
    public WorldServices Services { get; } = new();
    public SceneRegistry Scenes { get; } = new();

    /// <summary>Recording and watching runs: the launch's recording, and the host's offer to play one back.</summary>
    public ReplayServices Replays { get; }

    /// <summary>Where the game's documents are kept; read and write them through <see cref="LoadDocument"/> and <see cref="SaveDocument"/>.</summary>
    public IDocumentStore Documents { get; }

    /// <summary>
    /// What the world asks of the outside (documents, the screen, the clipboard, the display...).
    /// By default the host's services of this world; whoever keeps or replays a launch stands here instead.
    /// </summary>
    public IOutside Outside { get; internal set; }

    /// <summary>Hears what the world is fed (one at a time).</summary>
    internal IFeedListener? FeedListener { get; set; }

    /// <summary>When the launch began.</summary>
    public DateTime StartedUtc { get; }

    /// <summary>
    /// The game's clock: the start plus the real time of every frame so far (so a replay tells the
    /// same time). It stops at the end of the calendar rather than failing there.
    /// </summary>
    public DateTime UtcNow => SaturatingTime.AddSeconds(StartedUtc, _realSeconds);

    /// <summary>
    /// Reads a document of the game (null when there is none or it is unusable, after one warning).
    /// <paramref name="check"/> says what is wrong with its bytes, or null when they are usable.
    /// </summary>
    public byte[]? LoadDocument(string name, Func<byte[], string?> check)
    {
        var answer = Outside.LoadDocument(name, check);
        if (answer.Warning != null) Log.Warning(answer.Warning);
        return answer.Bytes;
    }

    /// <summary>Writes a document of the game at once and safely; false (with one warning the first time) when it could not be.</summary>
    public bool SaveDocument(string name, ReadOnlySpan<byte> bytes)
    {
        var answer = Outside.SaveDocument(name, bytes);
        if (answer.Failure != null) Log.Warning(answer.Failure);
        return answer.Ok;
    }

    /// <summary>Name of the scene that is loaded now ("" before the first load).</summary>
    public string SceneName { get; private set; } = "";

    /// <summary>Live objects (committed, not yet removed), in creation order.</summary>
    public IReadOnlyList<GameObject> Objects => _live;

    public int RunningCoroutines => Coroutines.Running;

    public long FrameCount => Time.frameCount;

    // ----- objects -----

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name) { order = ++_order };
        if (parent != null) go.transform.SetParent(parent, worldPositionStays: false);
        _pending.Add(go);
        return go;
    }

    public GameObject Instantiate(Template template, Vector3 position, float eulerZ = 0f)
    {
        var go = template.Build(this);
        go.transform.position = position;
        go.transform.eulerZ = eulerZ;
        return go;
    }

    /// <summary>Queues the object and its children for removal at the end of the frame.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null || go.isDestroyed) return;
        go.isDestroyed = true;
        _destroyQueue.Add(go);
    }

    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go;
        while (root.transform.parent != null) root = root.transform.parent.gameObject;
        root.survivesSceneLoad = true;
    }

    /// <summary>Replaces the scene at the end of the frame. Unknown names are logged and ignored.</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.Contains(name ?? ""))
        {
            Log.Warning("Scene '" + name + "' couldn't be loaded because it has not been added to the game");
            return;
        }
        _sceneToLoad = name;
    }

    /// <summary>The game asked to close (the menu's quit control); the host ends the program.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Loads a scene at once (outside a frame): used to open the first scene.</summary>
    public void LoadSceneNow(string name)
    {
        _ownWork++;
        try
        {
            LoadScene(name);
            Commit();
        }
        finally { _ownWork--; }
    }

    public GameObject? Find(string name)
    {
        foreach (var go in _live)
            if (go.name == name && go.activeInHierarchy) return go;
        foreach (var go in _pending)
            if (go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    /// <summary>Finds an object by name whether it is shown or not.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        foreach (var go in _live)
            if (go.name == name && !go.isDestroyed) return go;
        foreach (var go in _pending)
            if (go.name == name && !go.isDestroyed) return go;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var go in _live)
            if (go.CompareTag(tag) && go.activeInHierarchy) return go;
        foreach (var go in _pending)
            if (go.CompareTag(tag) && go.activeInHierarchy) return go;
        return null;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var go in _live)
        {
            if (!go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        foreach (var go in _pending)
        {
            if (!go.activeInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ----- the frame -----

    /// <summary>One whole frame without a host and with nothing fed: update, then finish.</summary>
    public void Step(float realSeconds)
    {
        Update(realSeconds);
        FinishFrame();
    }

    /// <summary>One whole frame of this input: update, then finish.</summary>
    public void Step(FrameInput input)
    {
        Update(input);
        FinishFrame();
    }

    /// <summary>Runs a frame with nothing fed (see <see cref="Update(FrameInput)"/>).</summary>
    public void Update(float realSeconds)
    {
        _noInput.Clear();
        _noInput.RealSeconds = realSeconds;
        Update(_noInput);
    }

    /// <summary>
    /// Takes the frame's input, then runs the frame up to drawing: time, input, physics, Start,
    /// Update, timed sequences, animation.
    /// </summary>
    public void Update(FrameInput input)
    {
        if (_frameOpen) FinishFrame();
        Feed(input);
        _frameOpen = true;
        _ownWork++;
        try { RunFrame(input.RealSeconds); }
        finally { _ownWork--; }
    }

    /// <summary>
    /// Applies what the outside fed, in order, without running a frame (the frame's own input is fed
    /// by <see cref="Update(FrameInput)"/>; this is for what comes before the first frame or after the last).
    /// </summary>
    public void Feed(FrameInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        for (int i = 0; i < input.Count; i++)
        {
            var e = input[i];
            if (input.ApplyTo(this, ref e)) FeedListener?.Fed(input, i, e);
        }
    }

    /// <summary>A line went to the log; from outside the world's own work, it is part of what the world was fed.</summary>
    internal void Logged(GameLogLevel level, string text)
    {
        if (_ownWork == 0) FeedListener?.LoggedOutside(level, text);
    }

    void RunFrame(float realSeconds)
    {
        FeedListener?.FrameBegun(realSeconds);
        if (float.IsFinite(realSeconds) && realSeconds > 0f) _realSeconds += realSeconds;
        Time.BeginFrame(realSeconds);
        Log.SetFrame(Time.frameCount);
        Input.BeginFrame();
        // The menus take their keys before the actions see them: one press does one thing.
        Ui.ProcessKeys();
        Input.UpdateActions();
        Ui.ProcessPointers();
        Physics.Simulate(Time.deltaTime);

        _toStart.Clear();
        // Only once Awake and OnEnable have been told: something shown between frames waits for the commit.
        foreach (var b in _notStarted)
            if (!b.started && b.enabledNotified && b.isActiveAndEnabled) _toStart.Add(b);
        // Everything that was live when the pass began starts, even if an earlier Start hid it:
        // a scene's components all reset their state before its first frame, whatever their order.
        foreach (var b in _toStart)
        {
            if (b.started || b.gameObject.isDestroyed) continue;
            b.started = true;
            try { b.Start(); }
            catch (Exception e) { ReportException(b, e); }
        }
        if (_toStart.Count > 0) _notStarted.RemoveAll(static b => b.started);

        int count = _behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (!b.started || !b.isActiveAndEnabled) continue;
            try { b.Update(); }
            catch (Exception e) { ReportException(b, e); }
        }

        Coroutines.ResumeTimed();
        Ads.Update();
        Graphics.Advance(Time.deltaTime);
        Audio.Advance(Time.unscaledDeltaTime);
    }

    /// <summary>After the host has drawn: end-of-frame waits, then removals and scene loads.</summary>
    public void FinishFrame()
    {
        if (!_frameOpen) return;
        _frameOpen = false;
        _ownWork++;
        try
        {
            Coroutines.ResumeEndOfFrame();
            Commit();
            Input.EndFrame();
        }
        finally { _ownWork--; }
    }

    /// <summary>A component threw: log it once per place and keep the game running.</summary>
    internal void ReportException(Behaviour? where, Exception e)
    {
        string key = (where?.GetType().Name ?? "scene") + ":" + e.GetType().Name + ":" + e.TargetSite?.Name;
        if (_reportedFaults.Add(key))
            Log.Error((where != null ? where.GetType().Name + " on '" + where.gameObject.name + "'" : "Scene") + " failed: " + e);
    }
}
