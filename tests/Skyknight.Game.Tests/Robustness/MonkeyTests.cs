/*
 * Feeds seeded random input to the whole game and checks its invariants after each frame. Every
 * seed is one test case with its own store folder, and its loop pokes the world, steps it and
 * checks it in that order. The dice drive all the random choices, so the seed named in a failure
 * message brings the same input back. The list of held controls and the last seen write count last
 * for the whole case: the first lets a later frame release what an earlier one pressed, the second
 * limits reading the disk to frames in which the store was written.
 */
using System.Globalization;
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Robustness;

/// <summary>
/// Random input through every control, key, stick and slider, checking after every frame that the
/// game holds together. Longer runs: SKYKNIGHT_MONKEY_SEEDS=200 SKYKNIGHT_MONKEY_MINUTES=20 dotnet test --filter MonkeyTests
/// </summary>
public sealed class MonkeyTests : IDisposable
{
    /// <summary>
    /// Entries are drawn by index, so adding, removing or moving one changes what every seed does.
    /// </summary>
    static readonly string[] Keys =
    [
        "<Keyboard>/w", "<Keyboard>/a", "<Keyboard>/s", "<Keyboard>/d", "<Keyboard>/upArrow", "<Keyboard>/downArrow",
        "<Keyboard>/leftArrow", "<Keyboard>/rightArrow", "<Keyboard>/p", "<Keyboard>/r", "<Keyboard>/o", "<Keyboard>/n",
        "<Keyboard>/l", "<Keyboard>/escape", "<DualShockGamepad>/buttonWest", "<DualShockGamepad>/buttonSouth",
        "<DualShockGamepad>/start", "<DualShockGamepad>/select", "<DualShockGamepad>/leftShoulder", "<DualShockGamepad>/rightShoulder",
        "<DualShockGamepad>/dpad/up", "<DualShockGamepad>/dpad/down",
    ];

    readonly string _dir = Path.Combine(Path.GetTempPath(), "skyknight-monkey-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Falls back when the variable is missing, not a whole number, zero or negative, so a setting
    /// of 0 still runs the default number of cases.
    /// </summary>
    static int Env(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;

    /// <summary>
    /// Seeds count up from 1, so a larger number adds cases and keeps the earlier ones.
    /// </summary>
    public static IEnumerable<object[]> Seeds()
    {
        int n = Env("SKYKNIGHT_MONKEY_SEEDS", 20);
        for (int i = 1; i <= n; i++) yield return [(ulong)i];
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Random_input_never_breaks_the_game(ulong seed)
    {
        int minutes = Env("SKYKNIGHT_MONKEY_MINUTES", 4);
        string folder = Path.Combine(_dir, seed.ToString(CultureInfo.InvariantCulture));
        // Half the seeds start in a run, so the run's controls get as much abuse as the menus'.
        var world = SkyknightGame.CreateWorld(new GameLaunch { Seed = seed, Prefs = new FilePrefsBackend(folder), FirstScene = seed % 2 == 0 ? Scenes.Main : Scenes.Lvl1 });
        // The dice start from a different number than the game's own seed: 23757 for seed 3.
        var dice = new GameRandom(seed * 7919);
        var held = new List<string>();
        int writes = world.Prefs.WriteCount;
        // With the default of 4 minutes this is 14400 frames.
        for (int frame = 0; frame < minutes * 60 * 60; frame++)
        {
            Poke(world, dice, held);
            // Now and then a long frame, or none at all.
            float dt = dice.value < 0.002f ? dice.Range(0f, 5f) : 1f / 60f;
            world.Step(dt);
            Check(world, seed, frame, folder, ref writes);
        }
    }

    /// <summary>
    /// One roll picks at most one action by range, and from 0.1775 up, about 82 frames in 100,
    /// nothing is touched. A range whose extra condition fails falls through to the next: a roll of
    /// 0.05 with nothing held sets a key instead of releasing a control.
    /// </summary>
    static void Poke(World w, GameRandom dice, List<string> held)
    {
        float r = dice.value;
        if (r < 0.04f)
        {
            var controls = w.Ui.Controls;
            if (controls.Count > 0)
            {
                var c = controls[dice.Range(0, controls.Count)];
                if (c.gameObject.activeInHierarchy)
                {
                    w.Ui.Press(c.gameObject.name);
                    // Names are kept, not objects, so a later release may name a control whose
                    // scene has gone, or one pressed twice.
                    held.Add(c.gameObject.name);
                }
            }
        }
        else if (r < 0.08f && held.Count > 0)
        {
            int i = dice.Range(0, held.Count);
            w.Ui.Release(held[i]);
            held.RemoveAt(i);
        }
        else if (r < 0.14f) w.Input.SetControl(Keys[dice.Range(0, Keys.Length)], dice.value < 0.5f ? 1f : 0f);
        else if (r < 0.17f) w.Ui.SetStick(ObjectNames.Movement, new Vector2(dice.Range(-1f, 1f), dice.Range(-1f, 1f)));
        else if (r < 0.175f)
        {
            // Each active slider gets its own value, and the range reaches past both ends of 0 to
            // 1 on purpose to try the limits.
            foreach (var s in w.Ui.Sliders) if (s.gameObject.activeInHierarchy) s.value = dice.Range(-0.5f, 1.5f);
        }
        else if (r < 0.176f) w.Input.WindowFocused = !w.Input.WindowFocused;
        else if (r < 0.177f) w.Input.GamepadConnected = !w.Input.GamepadConnected;
        else if (r < 0.1775f && w.Ads.Showing != null) w.Ads.CloseShowing();
    }

    /// <summary>
    /// Throws on the first broken rule, with seed, frame and scene in the message.
    /// </summary>
    static void Check(World w, ulong seed, int frame, string folder, ref int writes)
    {
        string where = $"seed {seed}, frame {frame}, scene {w.SceneName}";
        foreach (var l in w.Log.Lines)
            if (l.Level == GameLogLevel.Error) throw new Xunit.Sdk.XunitException($"{where}: {l.Text}");
        foreach (var o in w.Objects)
        {
            var p = o.transform.position;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new Xunit.Sdk.XunitException($"{where}: {o.name} at {p}");
        }
        if (!float.IsFinite(IngameScore.score) || !float.IsFinite(health.healthcount) || !float.IsFinite(w.Time.timeScale))
            throw new Xunit.Sdk.XunitException($"{where}: a shared value is not finite");
        // Each purse exists twice, in the store and in a static field used by play; neither copy
        // may go below zero.
        int apples = w.Prefs.GetInt(PrefKeys.apples), gold = w.Prefs.GetInt(PrefKeys.inpos_gold);
        if (apples < 0 || gold < 0 || apple_count.count < 0 || gold_inposition.inpos_gold < 0)
            throw new Xunit.Sdk.XunitException($"{where}: apples {apples}/{apple_count.count}, gold {gold}/{gold_inposition.inpos_gold}");
        // A ceiling that catches objects being spawned faster than they are removed.
        if (w.Objects.Count > 600) throw new Xunit.Sdk.XunitException($"{where}: {w.Objects.Count} live objects");
        if (w.Prefs.WriteCount != writes)
        {
            writes = w.Prefs.WriteCount;
            var log = new GameLog(null);
            // A new backend reads the file itself, so the comparison is with the disk and not with
            // values held in memory.
            var stored = new FilePrefsBackend(folder).Load(log);
            foreach (var l in log.Lines)
                if (l.Level != GameLogLevel.Information) throw new Xunit.Sdk.XunitException($"{where}: the store on disk does not parse: {l.Text}");
            // A key missing from the file counts as 0, which matches a purse that is still empty.
            if (stored.GetValueOrDefault(PrefKeys.apples) != apples || stored.GetValueOrDefault(PrefKeys.inpos_gold) != gold)
                throw new Xunit.Sdk.XunitException($"{where}: the store on disk holds other values than the game");
        }
    }
}
