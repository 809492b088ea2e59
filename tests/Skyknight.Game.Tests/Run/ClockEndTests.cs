using System.Globalization;
using System.Text.Json;
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Run;

/// <summary>
/// The game's clock at the ends of the calendar: a system clock set to the last day there is, or a
/// frame that claims to have lasted longer than the calendar. The clock stops at its end; the run
/// is still kept, dated, and shown.
/// </summary>
public class ClockEndTests
{
    const float Dt = 1f / 60f;

    static World Launch(MemoryDocumentStore docs, string scene, DateTime started) =>
        SkyknightGame.CreateWorld(new GameLaunch
        {
            Prefs = new MemoryPrefsBackend(new Dictionary<string, int> { [PrefKeys.agreed] = 1 }),
            Documents = docs,
            FirstScene = scene,
            StartedUtc = started,
        });

    public static TheoryData<string, float, string> Clocks => new()
    {
        // The start, one frame's real seconds in the middle of the run, the date the table keeps.
        { "9999-12-31T23:59:59", Dt, "9999-12-31T23:59:59Z" },
        { "9999-12-31T23:59:59", 1e30f, "9999-12-31T23:59:59Z" },
        { "2025-05-04T10:00:00", 1e30f, "9999-12-31T23:59:59Z" },
        { "2025-05-04T10:00:00", float.MaxValue, "9999-12-31T23:59:59Z" },
        { "2025-05-04T10:00:00", float.PositiveInfinity, "2025-05-04T10:00:0" },
        { "2025-05-04T10:00:00", float.NaN, "2025-05-04T10:00:0" },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void A_run_at_the_end_of_time_is_kept_with_the_last_date_there_is(string start, float longFrame, string date)
    {
        var docs = new MemoryDocumentStore();
        var w = Launch(docs, Scenes.Lvl1, DateTime.Parse(start, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal));
        for (int i = 0; i < 60; i++) w.Step(Dt);
        w.Step(longFrame);
        for (int i = 0; i < 60; i++) w.Step(Dt);
        Assert.True(w.UtcNow >= w.StartedUtc);
        IngameScore.score = 150f;
        health.healthcount = 0f;
        for (int i = 0; i < 600 && w.SceneName != Scenes.GameOver; i++) w.Step(Dt);
        Assert.Equal(Scenes.GameOver, w.SceneName);
        w.Step(Dt);

        var row = Assert.Single(JsonDocument.Parse(docs.Peek(BestScores.DocumentName)!).RootElement.GetProperty("runs").EnumerateArray());
        Assert.Equal(150, row.GetProperty("score").GetInt32());
        Assert.StartsWith(date, row.GetProperty("date").GetString(), StringComparison.Ordinal);

        // The next launch reads it back and lists it.
        var relaunch = Launch(docs, Scenes.Main, w.StartedUtc);
        relaunch.Step(Dt);
        Assert.Equal("Best score: 00150", relaunch.FindIncludingInactive("BestScoreLabel")!.GetComponent<UiText>()!.text);
        relaunch.Ui.Press(ObjectNames.ScoresButton);
        relaunch.Ui.Release(ObjectNames.ScoresButton);
        relaunch.Step(Dt);
        relaunch.Step(Dt);
        Assert.Equal("00150", relaunch.FindIncludingInactive("ScoreRow1Score")!.GetComponent<UiText>()!.text);
        // In any time zone: the last day there is, shown as the local day, stays the last day.
        if (date.StartsWith("9999", StringComparison.Ordinal))
            Assert.Equal("9999-12-31", relaunch.FindIncludingInactive("ScoreRow1Date")!.GetComponent<UiText>()!.text);
    }

    [Theory]
    [InlineData(float.MaxValue)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(-1f)]
    public void A_time_flown_beyond_measure_still_reads_as_a_time(float seconds)
    {
        string text = ScoresBoard.Duration(seconds);
        Assert.Matches("^[0-9]+:[0-9]{2}(:[0-9]{2})?$", text);
    }
}
