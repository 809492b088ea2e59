using System.Text.Json;

namespace Skyknight.Desktop.Tests.Cli;

/// <summary>A real launch with the system clock at the end of the calendar: its best run is kept, and its replay plays.</summary>
public sealed class ClockEndLaunchTests : IDisposable
{
    readonly ProgramSandbox _box = new();

    public void Dispose() => _box.Dispose();

    static string? FakeTime() =>
        new[] { "/usr/bin/faketime", "/usr/local/bin/faketime" }.FirstOrDefault(File.Exists);

    [SkippableFact]
    public void A_run_ended_after_the_last_second_there_is_keeps_its_place_in_the_table()
    {
        string? faketime = FakeTime();
        Skip.If(faketime == null, "faketime is not installed (.ci/run installs it)");
        // One second before the end, running ten times fast: the launch begins past the end of the calendar.
        _box.Wrapper.AddRange([faketime!, "-f", "@9999-12-31 23:59:59 x10"]);
        string script = _box.Write("run.json", """[{"frame": 120, "set": {"IngameScore.score": 420, "health.healthcount": 0}}]""");
        string replay = _box.PathOf("end.skyreplay");

        var run = _box.Run("--headless", "--scene", "lvl1", "--frames", "900", "--script", script, "--data-dir", _box.DataDir, "--record", replay);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("failed", run.Error, StringComparison.Ordinal);
        var row = Assert.Single(JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_box.DataDir, "scores.json"))).RootElement.GetProperty("runs").EnumerateArray());
        Assert.Equal(420, row.GetProperty("score").GetInt32());
        Assert.Equal("9999-12-31T23:59:59Z", row.GetProperty("date").GetString());

        _box.Wrapper.Clear();
        var again = _box.Run("--headless", "--replay", replay);
        Assert.True(again.ExitCode == 0, again.ToString());
    }
}
