/*
 * Launches the game with chosen player settings and checks what each assist does to a run and
 * where the run is marked for it. Launch builds a world on in-memory stores with a fixed seed and
 * start time. QuietRun carries that world past the intro with the hero's collider off, after which
 * Touch delivers hits by hand. Score, health and apple count are static fields that the tests set
 * and read directly. Marks are followed from the badge in the run to the game over scene, the
 * saved document and the best runs table, and the last tests cover the settings panel and memory
 * use.
 */
using System.Text;
using System.Text.Json;
using Skyknight.Platform;
using Skyknight.Platform.Scripting;

namespace Skyknight.Game.Tests.Run;

/// <summary>
/// The assists, each on a seeded run stepped headless: what each changes, that a run with any of
/// them is marked wherever its score shows, and that the classic run is untouched with all off.
/// </summary>
public class AssistTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// Consent is already given, so no panel stands in the way. A test passes its own document
    /// store when it must fill it before launch or read it afterwards; otherwise each world gets an
    /// empty one.
    /// </summary>
    static World Launch(PlayerSettings settings, MemoryDocumentStore? docs = null, string scene = Scenes.Lvl1, int apples = 0) =>
        SkyknightGame.CreateWorld(new GameLaunch
        {
            Seed = 7,
            Assets = GameWorld.Assets,
            Prefs = new MemoryPrefsBackend(new Dictionary<string, int> { [PrefKeys.agreed] = 1, [PrefKeys.apples] = apples }),
            Documents = docs ?? new MemoryDocumentStore(),
            Settings = settings,
            SettingsStore = new MemorySettingsStore(),
            FirstScene = scene,
            StartedUtc = new DateTime(2025, 5, 4, 10, 0, 0, DateTimeKind.Utc),
        });

    static void Step(World w, int frames)
    {
        for (int i = 0; i < frames; i++) w.Step(Dt);
    }

    /// <summary>
    /// Looks among inactive objects too, since many tests ask whether something is hidden. A
    /// missing name fails with that name and not with a null reference.
    /// </summary>
    static GameObject Find(World w, string name) => w.FindIncludingInactive(name) ?? throw new Xunit.Sdk.XunitException("no object named " + name);

    /// <summary>A run past its intro with the hero out of physics' reach, so only the contacts a test makes count.</summary>
    static World QuietRun(PlayerSettings settings, int apples = 0, MemoryDocumentStore? docs = null)
    {
        var w = Launch(settings, docs, apples: apples);
        Step(w, 1);
        Find(w, ObjectNames.Hero).GetComponent<BoxCollider2D>()!.enabled = false;
        // With the first step this makes 400 frames, nearly 7 seconds.
        Step(w, 399);
        return w;
    }

    /// <summary>
    /// The collider is disabled, so physics reports no contact for it and the only hit is the one
    /// Touch hands over.
    /// </summary>
    static Collider2D Toucher(World w, string tag)
    {
        var go = w.CreateObject("Toucher");
        go.tag = tag;
        var c = go.AddComponent<BoxCollider2D>();
        c.enabled = false;
        return c;
    }

    /// <summary>
    /// Calls the hero's handler directly, so it works even while the hero's own collider is
    /// switched off.
    /// </summary>
    static void Touch(World w, string tag) => Find(w, ObjectNames.Hero).GetComponent<hero>()!.OnTriggerEnter2D(Toucher(w, tag));

    static int Count(World w, string name) => w.Objects.Count(o => o.name == name && !o.isDestroyed);

    /// <summary>
    /// The losses are shares of 0.15 for a bat or a mummy's sword and 0.3 for a bomb: 75% of 0.15
    /// is 0.1125, and 25% of 0.3 is 0.075.
    /// </summary>
    [Theory]
    [InlineData(100, Tags.Bat, 0.15f)]
    [InlineData(75, Tags.Bat, 0.1125f)]
    [InlineData(50, Tags.MummySword, 0.075f)]
    [InlineData(25, Tags.Bomb, 0.075f)]
    [InlineData(50, Tags.Bomb, 0.15f)]
    public void A_hit_takes_the_chosen_share_of_its_damage(int percent, string tag, float loss)
    {
        var w = QuietRun(new PlayerSettings { DamageTaken = percent });
        Touch(w, tag);
        // Compared to five decimals, because scaling a float can change its last digits.
        Assert.Equal(1f - loss, health.healthcount, 5);
        // The hit is still felt: the hurt sound plays whatever the share.
        Assert.Equal(1, w.Audio.StartsOf(SoundNames.PlayerHurt));
    }

    [Fact]
    public void At_full_damage_a_hit_takes_exactly_what_the_classic_run_takes()
    {
        var w = QuietRun(new PlayerSettings());
        Touch(w, Tags.Bat);
        Touch(w, Tags.Bomb);
        // Compared exactly, with the losses subtracted in the order of the hits, since float
        // results can depend on that order.
        Assert.Equal(1f - 0.15f - 0.3f, health.healthcount);
    }

    [Fact]
    public void Invincible_for_a_minute_of_hits_keeps_health_at_one_shows_the_badge_and_marks_the_best_run()
    {
        var docs = new MemoryDocumentStore();
        var w = QuietRun(new PlayerSettings { Invincible = true }, docs: docs);
        string[] harms = [Tags.Bat, Tags.Bomb, Tags.MummySword];
        // The hero flies through enemies for 60 s: a contact every few frames, and the real ones too.
        Find(w, ObjectNames.Hero).GetComponent<BoxCollider2D>()!.enabled = true;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            // A hit every sixth frame, ten a second, going round the three tags: frame 0 is a bat,
            // 6 a bomb, 12 a sword, 18 a bat again.
            if (frame % 6 == 0) Touch(w, harms[frame / 6 % harms.Length]);
            w.Step(Dt);
            // Checked in every frame, so health that dropped and was filled up again would not
            // pass.
            Assert.Equal(1f, health.healthcount);
        }
        Assert.Equal(Scenes.Lvl1, w.SceneName);
        Assert.True(Find(w, "AssistBadge").activeInHierarchy);

        IngameScore.score = 120f;
        // P pauses the run, and the button that ends it is pressed from there.
        w.Input.SetControl("<Keyboard>/p", 1f);
        Step(w, 2);
        w.Input.SetControl("<Keyboard>/p", 0f);
        w.Ui.Press(ObjectNames.EndGameButton);
        w.Ui.Release(ObjectNames.EndGameButton);
        Step(w, 5);
        Assert.Equal(Scenes.GameOver, w.SceneName);
        Assert.True(Find(w, "AssistedRun").activeInHierarchy);

        // The saved JSON is checked first and the list in memory after it, so both the file's
        // wording and the game's own flags are covered.
        var row = Assert.Single(JsonDocument.Parse(docs.Peek(BestScores.DocumentName)!).RootElement.GetProperty("runs").EnumerateArray());
        Assert.Equal(["invincible"], row.GetProperty("assists").EnumerateArray().Select(a => a.GetString()));
        Assert.Equal(Assists.Invincible, Assert.Single(BestScores.Of(w).Runs).assists);
    }

    [Fact]
    public void An_assist_switched_on_for_a_moment_marks_the_whole_run()
    {
        var docs = new MemoryDocumentStore();
        var w = QuietRun(new PlayerSettings(), docs: docs);
        Assert.False(Find(w, "AssistBadge").activeInHierarchy);
        // These are the settings the running game reads, so a change takes effect without a new
        // launch.
        var s = SettingsKeeper.Of(w).Settings;
        s.EndlessApples = true;
        // The assist has to be on during a step to be noticed; setting and clearing it between two
        // steps would leave no mark.
        Step(w, 1);
        s.EndlessApples = false;
        Step(w, 1);
        Assert.True(Find(w, "AssistBadge").activeInHierarchy);
        IngameScore.score = 50f;
        // Zero health ends the run. The change of scene takes some frames, so the loop waits for
        // it, at most 600 frames or 10 seconds.
        health.healthcount = 0f;
        for (int i = 0; i < 600 && w.SceneName != Scenes.GameOver; i++) w.Step(Dt);
        // Gives the game over scene a frame of its own before the record is read.
        Step(w, 1);
        Assert.Equal(Assists.EndlessApples, Assert.Single(BestScores.Of(w).Runs).assists);
    }

    [Fact]
    public void A_classic_run_has_no_mark_and_its_row_is_as_before()
    {
        var docs = new MemoryDocumentStore();
        var w = QuietRun(new PlayerSettings(), docs: docs);
        Assert.False(Find(w, "AssistBadge").activeInHierarchy);
        IngameScore.score = 50f;
        health.healthcount = 0f;
        for (int i = 0; i < 600 && w.SceneName != Scenes.GameOver; i++) w.Step(Dt);
        Step(w, 1);
        Assert.False(Find(w, "AssistedRun").activeInHierarchy);
        var row = Assert.Single(JsonDocument.Parse(docs.Peek(BestScores.DocumentName)!).RootElement.GetProperty("runs").EnumerateArray());
        // A classic row has no assists property at all, not an empty list.
        Assert.False(row.TryGetProperty("assists", out _));
    }

    [Theory]
    // The red wasp comes above 100 (150 with the ramp), bombs above 150 (225), birds from 200 (300).
    [InlineData(false, 120f, "red_wsap", true)]
    [InlineData(true, 120f, "red_wsap", false)]
    [InlineData(true, 160f, "red_wsap", true)]
    [InlineData(false, 210f, "smallBirds", true)]
    [InlineData(true, 210f, "smallBirds", false)]
    [InlineData(true, 310f, "smallBirds", true)]
    public void The_gentler_ramp_brings_each_threshold_later_by_half_again(bool ramp, float score, string enemy, bool comes)
    {
        var w = QuietRun(new PlayerSettings { GentlerRamp = ramp });
        // Steps through the spawner's start delay first, so that the score alone decides what may
        // come.
        Step(w, (int)(MonsterManager.StartDelay * 60f));
        // Clears enemies that came earlier, which would otherwise be counted as newly spawned.
        // ToList takes a copy, so destroying objects does not disturb the list being walked.
        foreach (var o in w.Objects.Where(o => o.name == enemy && !o.isDestroyed).ToList()) w.Destroy(o);
        IngameScore.score = score;
        // Half a second is enough for an enemy whose threshold is passed to appear. With the ramp
        // on, 120 is below 150 and no red wasp comes; 160 is above it and one does.
        Step(w, 30);
        Assert.Equal(comes, Count(w, enemy) > 0);
    }

    /// <summary>
    /// Columns are endless, apples at the start, apples left and apples thrown. A classic throw
    /// takes 3 to 2, while an endless one leaves 3 at 3 and works even from 0.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0, 0)]
    [InlineData(false, 3, 2, 1)]
    [InlineData(true, 0, 0, 1)]
    [InlineData(true, 3, 3, 1)]
    public void Endless_apples_throw_without_using_any_up(bool endless, int apples, int left, int thrown)
    {
        var w = QuietRun(new PlayerSettings { EndlessApples = endless }, apples: apples);
        Step(w, 1);
        Assert.Equal(endless || apples > 0, Find(w, ObjectNames.AppleButton).activeSelf);
        // Calls the throw directly even when the button is hidden, so the case with no apples
        // shows that the throw itself is refused.
        Find(w, ObjectNames.AppleButton).GetComponent<apple_btn>()!.attacknow();
        Step(w, 1);
        Assert.Equal(left, apple_count.count);
        Assert.Equal(thrown, Count(w, "apple_weapon"));
    }

    /// <summary>
    /// Writes the dump as text and parses it again, so the tests see what a reader of the JSON
    /// would.
    /// </summary>
    static JsonElement Dump(World w) =>
        JsonDocument.Parse(new StateDump(new StaticsRegistry(SkyknightGame.StateTypes), PrefKeys.All).ToJson(w)).RootElement;

    [Fact]
    public void The_state_dump_lists_the_assists_on_and_an_empty_list_in_a_classic_run()
    {
        var classic = Launch(new PlayerSettings());
        Step(classic, 1);
        // GetProperty throws when the name is missing, so this also proves that the empty list is
        // written.
        Assert.Equal(0, Dump(classic).GetProperty("assists").GetArrayLength());

        var assisted = Launch(new PlayerSettings { DamageTaken = 25, GentlerRamp = true, EndlessApples = true, Invincible = true });
        Step(assisted, 1);
        // The order counts here: the names must come in this sequence, whatever order the settings
        // were given in.
        Assert.Equal(["lessDamage", "invincible", "gentlerRamp", "endlessApples"], Dump(assisted).GetProperty("assists").EnumerateArray().Select(a => a.GetString()));
    }

    [Fact]
    public void A_recording_carries_the_assists_so_its_replay_plays_with_them()
    {
        var w = Launch(new PlayerSettings { DamageTaken = 50, Invincible = true });
        var captured = new Dictionary<string, string>();
        // The settings pass through a dictionary of strings, as a recording carries them, and are
        // rebuilt from that alone.
        GameReplays.CaptureSettings(w, captured);
        Assert.Null(GameReplays.SettingsProblem(captured));
        var replayed = GameReplays.PlayerSettingsOf(captured);
        Assert.Equal(50, replayed.DamageTaken);
        Assert.True(replayed.Invincible);
        // Equality of the whole flag set also rules out an assist that was never switched on.
        Assert.Equal(Assists.LessDamage | Assists.Invincible, replayed.ActiveAssists);
    }

    /// <summary>
    /// Wraps the given rows in a best scores document, ready to be saved before a launch.
    /// </summary>
    static byte[] Scores(string runs) => Encoding.UTF8.GetBytes("{\"format\": 1, \"runs\": [" + runs + "]}");

    /// <summary>
    /// The braces are left out so that a test can append an assists property to the same row.
    /// </summary>
    const string Row = "\"score\": 90, \"seconds\": 12.5, \"kills\": 3, \"coins\": 2, \"date\": \"2025-05-01T10:00:00Z\"";

    /// <summary>
    /// Unknown is the result only when no known assist can be read: a known name beside a strange
    /// one gives just the known flag, and a value that is not a list gives Unknown.
    /// </summary>
    [Theory]
    [InlineData("", Assists.None)]
    [InlineData(", \"assists\": []", Assists.None)]
    [InlineData(", \"assists\": [\"invincible\", \"gentlerRamp\"]", Assists.Invincible | Assists.GentlerRamp)]
    // An assist of a later version is still an assist: the run keeps a mark.
    [InlineData(", \"assists\": [\"slowerBombs\"]", Assists.Unknown)]
    [InlineData(", \"assists\": [\"endlessApples\", \"slowerBombs\"]", Assists.EndlessApples)]
    [InlineData(", \"assists\": \"yes\"", Assists.Unknown)]
    public void A_saved_run_reads_its_assists_and_an_older_file_reads_as_classic(string assists, Assists expected)
    {
        var docs = new MemoryDocumentStore();
        // Saved before the launch, so the world finds the row when it loads its best runs.
        docs.Save(BestScores.DocumentName, Scores("{" + Row + assists + "}"), out _);
        var w = Launch(new PlayerSettings(), docs, Scenes.Main);
        var run = Assert.Single(BestScores.Of(w).Runs);
        Assert.Equal(90, run.score);
        Assert.Equal(expected, run.assists);
    }

    [Fact]
    public void The_best_runs_table_marks_an_assisted_run_beside_its_score()
    {
        var docs = new MemoryDocumentStore();
        // The text 90 occurs once in the row, so only the score changes. The run with 190 is the
        // better one and takes the first line of the table.
        docs.Save(BestScores.DocumentName, Scores("{" + Row.Replace("90", "190", StringComparison.Ordinal) + ", \"assists\": [\"lessDamage\"]}, {" + Row + "}"), out _);
        var w = Launch(new PlayerSettings(), docs, Scenes.Main);
        Step(w, 2);
        w.Ui.Press(ObjectNames.ScoresButton);
        w.Ui.Release(ObjectNames.ScoresButton);
        Step(w, 2);
        Assert.True(Find(w, "ScoreRow1Assist").activeInHierarchy);
        Assert.False(Find(w, "ScoreRow2Assist").activeInHierarchy);
        Assert.Equal("00190", Find(w, "ScoreRow1Score").GetComponent<UiText>()!.text);
    }

    [Fact]
    public void The_assist_panel_opens_from_the_settings_changes_what_it_shows_and_back_returns_to_the_settings()
    {
        var w = Launch(new PlayerSettings(), scene: Scenes.Main);
        Step(w, 2);
        // One click, then two frames for the interface to answer before the next.
        void Click(string name)
        {
            w.Ui.Press(name);
            w.Ui.Release(name);
            Step(w, 2);
        }
        Click(ObjectNames.SettingsButton);
        Click(ObjectNames.AssistButton);
        Assert.True(Find(w, ObjectNames.AssistCanvas).activeSelf);
        Assert.False(Find(w, ObjectNames.SettingsCanvas).activeSelf);
        // Two clicks bring the damage from full to 50%.
        Click("DamageToggle");
        Click("DamageToggle");
        Click("GentlerRampToggle");
        var s = SettingsKeeper.Of(w).Settings;
        Assert.Equal(50, s.DamageTaken);
        Assert.True(s.GentlerRamp);
        Assert.Equal("50%", Find(w, "DamageToggle").GetComponentInChildren<UiText>()!.text);
        // Escape goes down for one step and is released before the next two, so it closes only the
        // assist panel and not the settings behind it.
        w.Input.SetControl("<Keyboard>/escape", 1f);
        Step(w, 1);
        w.Input.SetControl("<Keyboard>/escape", 0f);
        Step(w, 2);
        Assert.False(Find(w, ObjectNames.AssistCanvas).activeSelf);
        Assert.True(Find(w, ObjectNames.SettingsCanvas).activeSelf);
    }

    [Fact]
    public void A_run_with_every_assist_on_allocates_nothing_per_frame()
    {
        var w = QuietRun(new PlayerSettings { DamageTaken = 25, Invincible = true, GentlerRamp = true, EndlessApples = true });
        // Lets work that is done only once, such as first-use allocations, happen before
        // measuring.
        Step(w, 200);
        // What reads the assists every frame: the badge, the run's record, the spawner's thresholds, the apple control.
        Behaviour[] readers = [w.FindObjectOfType<AssistBadge>()!, w.FindObjectOfType<RunClock>()!, w.FindObjectOfType<MonsterManager>()!, w.FindObjectOfType<GameManager>()!];
        // The lowest of three rounds is kept, because a one-off allocation may fall into one of
        // them, while an allocation made every frame would show in all three.
        long least = long.MaxValue;
        for (int i = 0; i < 3; i++)
        {
            // Counts this thread only, and Update is called directly, so the rest of the game's
            // step stays out of the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            foreach (var b in readers)
                for (int f = 0; f < 100; f++) b.Update();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }
}
