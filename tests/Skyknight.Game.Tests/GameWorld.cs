using Skyknight.Platform;

namespace Skyknight.Game.Tests;

/// <summary>A seeded world of the game stepped at a fixed frame time, with no window and no sound card.</summary>
internal sealed class GameWorld
{
    public const float Dt = 1f / 60f;

    /// <summary>What a launch reads once, shared by the tests' worlds as by the worlds of one launch (the sounds are synthesised once).</summary>
    public static readonly GameAssets Assets = GameAssets.Locate();

    public GameWorld(string scene = Scenes.Lvl1, ulong seed = 7, MemoryPrefsBackend? prefs = null, PlayerFolders? folders = null, MemorySettingsStore? settings = null)
    {
        Prefs = prefs ?? new MemoryPrefsBackend();
        // A launch reads back what the last one saved, as the desktop does from settings.json.
        SettingsStore = settings ?? new MemorySettingsStore();
        World = SkyknightGame.CreateWorld(new GameLaunch
        {
            Seed = seed,
            Assets = Assets,
            Prefs = Prefs,
            FirstScene = scene,
            Folders = folders,
            Settings = SettingsStore.Load(out var warnings),
            SettingsStore = SettingsStore,
            SettingsWarnings = warnings,
        });
    }

    public MemorySettingsStore SettingsStore { get; }

    public PlayerSettings Settings => SettingsKeeper.Of(World).Settings;

    public World World { get; }
    public MemoryPrefsBackend Prefs { get; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Dt);
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 1; i <= maxFrames; i++)
        {
            World.Step(Dt);
            if (condition()) return i;
        }
        throw new Xunit.Sdk.XunitException($"condition not met within {maxFrames} frames");
    }

    public GameObject Object(string name) =>
        World.FindIncludingInactive(name) ?? throw new Xunit.Sdk.XunitException($"no object named {name}");

    public string Text(string name) => Object(name).GetComponent<UiText>()!.text;

    public T Component<T>(string name) where T : class =>
        Object(name).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"{name} has no {typeof(T).Name}");

    /// <summary>A finger presses the on-screen control on the object of that name and lifts, then the world steps.</summary>
    public void Click(string control, int frames = 1)
    {
        World.Ui.Press(control);
        World.Ui.Release(control);
        Step(frames);
    }

    /// <summary>A collider tagged <paramref name="tag"/> to hand to contact handlers directly; switched off so physics never sees it.</summary>
    public Collider2D Toucher(string tag)
    {
        var go = World.CreateObject("Toucher");
        go.tag = tag;
        var c = go.AddComponent<BoxCollider2D>();
        c.enabled = false;
        return c;
    }

    public AudioSource Sound(string name) =>
        AudioManager.instance?.SourceOf(name) ?? throw new Xunit.Sdk.XunitException($"no sound {name}");

    /// <summary>How loud a sound is as heard: its own volume times its group's (the music's or the effects').</summary>
    public float Heard(string name) => AudioSystem.HeardVolumeOf(Sound(name));
}
