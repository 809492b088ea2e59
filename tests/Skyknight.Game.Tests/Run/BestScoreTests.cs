/*
 * Plays whole runs in a game world without a window and checks how the table of best runs is
 * stored, ranked and shown on the results screen and the title. Launch builds a world over an
 * in-memory document store, PlayRun flies and ends a run there, and Rows, Text and Shown read back
 * the stored JSON and the interface. Passing the same store to a second Launch acts as a relaunch.
 * Score, kills and health are static, so these tests share them with the whole process and must
 * not run beside others that use them.
 */
using System.Text;
using System.Text.Json;
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Run;

public class BestScoreTests
{
    const float Dt = 1f / 60f;

    /// <summary>
    /// The start time is fixed unless a caller gives one, so that the date written into a row can
    /// be compared with a known value.
    /// </summary>
    static World Launch(MemoryDocumentStore docs, string scene, DateTime? started = null) =>
        SkyknightGame.CreateWorld(new GameLaunch
        {
            Prefs = new MemoryPrefsBackend(new Dictionary<string, int> { [PrefKeys.agreed] = 1 }),
            Documents = docs,
            FirstScene = scene,
            StartedUtc = started ?? new DateTime(2025, 5, 4, 10, 0, 0, DateTimeKind.Utc),
        });

    /// <summary>Flies a run for a while, gives it a score and kills, ends it and waits for its results.</summary>
    static void PlayRun(World w, float score, int kills)
    {
        // 120 frames of 1/60 s are two seconds of flight; with the frames it takes to end, the run
        // lasts longer than the 2 seconds the first test asks for.
        for (int i = 0; i < 120; i++) w.Step(Dt);
        IngameScore.score = score;
        // Added, not assigned: the counter runs on from run to run, so a row's kills have to come
        // from how far it rose during that run.
        MonsterManager.Monster_count += kills;
        health.healthcount = 0f;
        // Allows at most 600 frames, ten seconds, for the lost health to lead to the results, so a
        // run that never ends fails at the assert below instead of hanging.
        for (int i = 0; i < 600 && w.SceneName != Scenes.GameOver; i++) w.Step(Dt);
        Assert.Equal(Scenes.GameOver, w.SceneName);
        // The results scene needs a frame of its own before its labels are read.
        w.Step(Dt);
    }

    /// <summary>
    /// Looks among hidden objects too, so a label can be read whether or not its panel is open.
    /// </summary>
    static string Text(World w, string name) => w.FindIncludingInactive(name)!.GetComponent<UiText>()!.text;
    /// <summary>
    /// False as well when only a parent is hidden, which is what the player would see.
    /// </summary>
    static bool Shown(World w, string name) => w.FindIncludingInactive(name)!.activeInHierarchy;

    /// <summary>
    /// Reads the stored document, not the table in memory, so it proves what was saved. A document
    /// must exist: Peek gives null while nothing has been saved.
    /// </summary>
    static JsonElement[] Rows(MemoryDocumentStore docs) =>
        [.. JsonDocument.Parse(docs.Peek(BestScores.DocumentName)!).RootElement.GetProperty("runs").EnumerateArray()];

    [Fact]
    public void A_run_that_beats_the_best_is_kept_marked_on_the_results_and_shown_on_the_title_next_launch()
    {
        var docs = new MemoryDocumentStore();
        var w = Launch(docs, Scenes.Lvl1);
        PlayRun(w, 230f, 4);

        var row = Assert.Single(Rows(docs));
        Assert.Equal(230, row.GetProperty("score").GetInt32());
        Assert.Equal(4, row.GetProperty("kills").GetInt32());
        Assert.True(row.GetProperty("seconds").GetSingle() > 2f);
        // The prefix leaves the last digit of the seconds open, so the date may fall anywhere in
        // the first ten seconds after the launch time.
        Assert.StartsWith("2025-05-04T10:00:0", row.GetProperty("date").GetString(), StringComparison.Ordinal);
        Assert.True(Shown(w, "NewBestBadge"));
        Assert.Equal("Best score: 00230", Text(w, "BestScoreLabel"));
        Assert.Equal("Your best run", Text(w, "PlaceLabel"));

        // A new world over the same store, so the title has to take the 230 from the saved
        // document.
        var relaunch = Launch(docs, Scenes.Main);
        relaunch.Step(Dt);
        Assert.Equal("Best score: 00230", Text(relaunch, "BestScoreLabel"));
    }

    [Fact]
    public void Each_run_counts_only_its_own_kills_and_a_lesser_run_gets_its_place_without_the_badge()
    {
        var docs = new MemoryDocumentStore();
        var w = Launch(docs, Scenes.Lvl1);
        PlayRun(w, 300f, 5);
        // Loads the level again in the same world, so the kill counter goes on from 5 to 7 while
        // the second row must still say 2.
        w.LoadScene(Scenes.Lvl1);
        PlayRun(w, 120f, 2);

        var rows = Rows(docs);
        Assert.Equal([300, 120], rows.Select(r => r.GetProperty("score").GetInt32()));
        Assert.Equal([5, 2], rows.Select(r => r.GetProperty("kills").GetInt32()));
        Assert.False(Shown(w, "NewBestBadge"));
        Assert.Equal("Your 2nd best run", Text(w, "PlaceLabel"));
        Assert.Equal("Best score: 00300", Text(w, "BestScoreLabel"));
        // The kill read-out still counts over every run, as it always did.
        Assert.Equal(7, MonsterManager.Monster_count);
    }

    [Fact]
    public void A_full_table_keeps_a_run_only_when_it_scores_above_the_lowest()
    {
        // Ten rows scoring 100 to 1000, written lowest first. The day is i % 9 + 1 so that it
        // stays one digit after the 0: i = 9 gives 01 and i = 10 gives 02.
        var runs = string.Join(",", Enumerable.Range(1, 10).Select(i =>
            "{\"score\": " + (i * 100) + ", \"seconds\": 30, \"kills\": 1, \"coins\": 2, \"date\": \"2025-01-0" + (i % 9 + 1) + "T00:00:00Z\"}"));
        var docs = new MemoryDocumentStore();
        docs.Save(BestScores.DocumentName, Encoding.UTF8.GetBytes("{\"format\": 1, \"runs\": [" + runs + "]}"), out _);

        var w = Launch(docs, Scenes.Lvl1);
        // Equal to the lowest score is not enough: 100 against 100 gets no place.
        PlayRun(w, 100f, 0);
        Assert.Equal("Not in your ten best runs", Text(w, "PlaceLabel"));
        Assert.Equal(100, Rows(docs).Min(r => r.GetProperty("score").GetInt32()));

        w.LoadScene(Scenes.Lvl1);
        // One point above the lowest is enough: the 101 takes tenth place, the old 100 drops out
        // and the table stays at ten rows.
        PlayRun(w, 101f, 0);
        Assert.Equal("Your 10th best run", Text(w, "PlaceLabel"));
        var scores = Rows(docs).Select(r => r.GetProperty("score").GetInt32()).ToArray();
        Assert.Equal(10, scores.Length);
        Assert.Equal(101, scores[^1]);
    }

    [Fact]
    public void A_run_that_scored_nothing_is_not_kept_even_in_an_empty_table()
    {
        var docs = new MemoryDocumentStore();
        var w = Launch(docs, Scenes.Lvl1);
        PlayRun(w, 0f, 0);

        // No document is written at all, not even one with an empty list.
        Assert.Null(docs.Peek(BestScores.DocumentName));
        Assert.Empty(BestScores.Of(w).Runs);
        Assert.Equal(RunResults.ScoredNothing, Text(w, "PlaceLabel"));
        Assert.Equal("Best score: none yet", Text(w, "BestScoreLabel"));
        Assert.False(Shown(w, "NewBestBadge"));

        // Below a real run it does not take a place either.
        w.LoadScene(Scenes.Lvl1);
        PlayRun(w, 15f, 0);
        w.LoadScene(Scenes.Lvl1);
        // Nine places are still free here, so it is the score of 0 that keeps the run out, not a
        // full table.
        PlayRun(w, 0f, 0);
        Assert.Equal([15], Rows(docs).Select(r => r.GetProperty("score").GetInt32()));
        Assert.Equal(RunResults.ScoredNothing, Text(w, "PlaceLabel"));
    }

    [Fact]
    public void Every_readable_row_of_a_table_is_kept_as_written_even_one_that_scored_nothing()
    {
        var docs = new MemoryDocumentStore();
        docs.Save(BestScores.DocumentName, Encoding.UTF8.GetBytes("""
            {"format": 1, "runs": [
              {"score": 0, "seconds": 4, "kills": 0, "coins": 0, "date": "2025-01-01T00:00:00Z", "replay": "zero", "run": 1},
              {"score": 60, "seconds": 20, "kills": 1, "coins": 2, "date": "2025-01-02T00:00:00Z", "replay": "kept", "run": 1},
              {"score": 0, "seconds": 3, "kills": 0, "coins": 0, "date": "2025-01-03T00:00:00Z"}
            ]}
            """), out _);
        var w = Launch(docs, Scenes.Main);
        // The game never writes such a row (it keeps no run that scored nothing), but a table that
        // has one loses nothing for it: the row and its replay stay.
        Assert.Equal(["kept", "zero"], BestScores.ReplayIdsOf(w).Order(StringComparer.Ordinal));
        w.Step(Dt);

        // Reading sorts the rows best first, so 0, 60, 0 comes out as 60, 0, 0.
        Assert.Equal([60, 0, 0], BestScores.Of(w).Runs.Select(r => r.score));
        // Asked again after a frame, since the replay ids must outlast the title's own start as
        // well as the first read.
        Assert.Equal(["kept", "zero"], BestScores.ReplayIdsOf(w).Order(StringComparer.Ordinal));
        // The third row has no replay or run, and that alone must not count as unreadable.
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == GameLogLevel.Warning);
    }

    /// <summary>
    /// The world opens straight on the results, so no run came before them: nothing is saved and
    /// the place stays blank instead of naming a run that scored nothing.
    /// </summary>
    [Fact]
    public void A_results_screen_without_a_run_adds_nothing()
    {
        var docs = new MemoryDocumentStore();
        var w = Launch(docs, Scenes.GameOver);
        w.Step(Dt);
        Assert.Null(docs.Peek(BestScores.DocumentName));
        Assert.Equal("Best score: none yet", Text(w, "BestScoreLabel"));
        Assert.Equal("", Text(w, "PlaceLabel"));
        Assert.False(Shown(w, "NewBestBadge"));
        Assert.False(Shown(w, "WatchReplayButton"));
    }

    [Fact]
    public void Rows_that_cannot_be_read_cost_only_themselves()
    {
        var docs = new MemoryDocumentStore();
        // The second row has text for its score and the third a negative time; these are the two
        // the warning counts. The 70 is dropped although its score reads well, so a row is kept
        // whole or not at all.
        docs.Save(BestScores.DocumentName, Encoding.UTF8.GetBytes("""
            {"format": 1, "runs": [
              {"score": 50, "seconds": 10, "kills": 1, "coins": 1, "date": "2025-01-01T00:00:00Z"},
              {"score": "lots", "seconds": 10, "kills": 1, "coins": 1, "date": "2025-01-01T00:00:00Z"},
              {"score": 70, "seconds": -4, "kills": 1, "coins": 1, "date": "2025-01-01T00:00:00Z"},
              {"score": 90, "seconds": 12.5, "kills": 2, "coins": 3, "date": "2025-01-02T00:00:00Z", "replay": "20250102-000000-000-1", "run": 2}
            ]}
            """), out _);
        var w = Launch(docs, Scenes.Main);
        w.Step(Dt);
        var table = BestScores.Of(w);
        Assert.Equal([90, 50], table.Runs.Select(r => r.score));
        Assert.Equal("20250102-000000-000-1", table.Runs[0].replay);
        Assert.Contains(w.Log.Lines, l => l.Level == GameLogLevel.Warning && l.Text == "Best scores: 2 runs in scores.json could not be read and were left out");
        Assert.Equal("Best score: 00090", Text(w, "BestScoreLabel"));
    }

    /// <summary>
    /// Among the cases are a root that is a list, a format other than 1, an object without runs and
    /// JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"format\": 2, \"runs\": []}")]
    [InlineData("{\"format\": 1}")]
    [InlineData("{\"format\": 1, \"runs\": [")]
    public void A_table_that_cannot_be_read_at_all_starts_empty_with_one_warning(string contents)
    {
        var docs = new MemoryDocumentStore();
        docs.Save(BestScores.DocumentName, Encoding.UTF8.GetBytes(contents), out _);
        var w = Launch(docs, Scenes.Main);
        w.Step(Dt);
        Assert.Empty(BestScores.Of(w).Runs);
        Assert.Equal("Best score: none yet", Text(w, "BestScoreLabel"));
        // Single fails on two matches as well as on none, so the same bad table may not be
        // reported twice.
        Assert.Single(w.Log.Lines, l => l.Level == GameLogLevel.Warning && l.Text.Contains("scores.json", StringComparison.Ordinal));
    }

    /// <summary>
    /// 11 and 12 end in 1 and 2 but take "th", while 21 goes back to "st", so the last digit alone
    /// does not decide.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(21, "21st")]
    public void Places_read_as_ordinals(int n, string text) => Assert.Equal(text, RunResults.Ordinal(n));

    /// <summary>
    /// Place 0 means the run was not kept, and the score then picks the reason: 0 scored nothing,
    /// 40 fell short of the ten.
    /// </summary>
    [Theory]
    [InlineData(0, 0, RunResults.ScoredNothing)] // whether the table is full or not
    [InlineData(0, 40, "Not in your ten best runs")]
    [InlineData(1, 40, "Your best run")]
    [InlineData(3, 40, "Your 3rd best run")]
    public void A_place_is_told_in_words_that_fit_why_the_run_is_or_is_not_kept(int place, int score, string text) =>
        Assert.Equal(text, RunResults.Place(place, score));

    /// <summary>
    /// Fractions are cut off, not rounded, so 65.9 reads 1:05. Hours appear once there are some:
    /// 3725 = 3600 + 120 + 5 gives 1:02:05.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00")]
    [InlineData(65.9f, "1:05")]
    [InlineData(3725f, "1:02:05")]
    public void Times_flown_read_as_minutes_and_seconds(float seconds, string text) => Assert.Equal(text, ScoresBoard.Duration(seconds));

    [Fact]
    public void The_title_panel_lists_the_runs_best_first_and_chooses_the_best()
    {
        var docs = new MemoryDocumentStore();
        var w = Launch(docs, Scenes.Lvl1);
        PlayRun(w, 40f, 1);
        w.LoadScene(Scenes.Lvl1);
        // The better run is flown second, so finding it in row 1 shows that the list goes by score
        // and not by time.
        PlayRun(w, 80f, 3);
        w.LoadScene(Scenes.Main);
        w.Step(Dt);
        w.Ui.Press(ObjectNames.ScoresButton);
        w.Ui.Release(ObjectNames.ScoresButton);
        w.Step(Dt);
        w.Step(Dt);

        Assert.True(Shown(w, ObjectNames.ScoresCanvas));
        Assert.Equal("00080", Text(w, "ScoreRow1Score"));
        Assert.Equal("3", Text(w, "ScoreRow1Kills"));
        Assert.Equal("00040", Text(w, "ScoreRow2Score"));
        Assert.False(Shown(w, "ScoreRow3"));
        Assert.False(Shown(w, "ScoresEmpty"));
        var board = w.FindIncludingInactive("ScoresPanel")!.GetComponent<ScoresBoard>()!;
        // The selection counts from 0 while the row names count from 1, so pressing ScoreRow2
        // below makes it 1.
        Assert.Equal(0, board.selected);
        // Without a host that plays replays, there is nothing to watch.
        Assert.False(w.FindIncludingInactive("WatchReplayButton")!.GetComponent<UiControl>()!.interactable);

        w.Ui.Press("ScoreRow2");
        w.Ui.Release("ScoreRow2");
        w.Step(Dt);
        Assert.Equal(1, board.selected);

        // Escape goes down for one frame and up again, like a key tap, and must close the panel.
        w.Input.SetControl("<Keyboard>/escape", 1f);
        w.Step(Dt);
        w.Input.SetControl("<Keyboard>/escape", 0f);
        w.Step(Dt);
        w.Step(Dt);
        Assert.False(Shown(w, ObjectNames.ScoresCanvas));
    }
}
