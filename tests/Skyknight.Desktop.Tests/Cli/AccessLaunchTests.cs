/*
 * Launches the program in a sandbox with a prepared settings.json and judges gameSpeed and
 * reduceFlashing by the numbers in the state dumps. Each test writes the settings first, then an
 * event script naming the dump files, then runs the program and loads what it wrote. Runs that are
 * compared share scene, seed and frame numbers, so the setting is the one input that differs.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Skyknight.Desktop.Tests.Cli;

/// <summary>
/// The accessibility settings as a player keeps them, in settings.json in the configuration folder,
/// read by the real program: checked through its state dumps.
/// </summary>
public sealed class AccessLaunchTests : IDisposable
{
    readonly ProgramSandbox _box = new();

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// Replaces any earlier settings.json, so one test can launch several times with different
    /// settings; it has to be called before the run it is meant for.
    /// </summary>
    void Settings(string json)
    {
        string dir = Directory.CreateDirectory(Path.Combine(_box.XdgConfig, "skyknight")).FullName;
        File.WriteAllText(Path.Combine(dir, "settings.json"), json);
    }

    /// <summary>
    /// The document stays undisposed because the returned element reads from it; disposing it here
    /// would make later property reads throw.
    /// </summary>
    static JsonElement Load(string path) => JsonDocument.Parse(File.ReadAllBytes(path)).RootElement;

    /// <summary>Positions at two frames of a headless run at a game speed, holding D between them.</summary>
    (JsonElement Before, JsonElement After) Positions(string speed, int from, int to)
    {
        // The speed goes into the JSON as raw text, so it must be a valid JSON number such as 0.5.
        // It also names the dumps and the script, which keeps two speeds in one sandbox from
        // overwriting each other.
        Settings("{\"format\": 1, \"gameSpeed\": " + speed + "}");
        string a = _box.PathOf("before-" + speed + ".json"), b = _box.PathOf("after-" + speed + ".json");
        // Serialize quotes and escapes the paths, which matters for backslashes. No event lifts
        // the key again.
        string script = _box.Write("speed-" + speed + ".json",
            $"[{{\"frame\": {from}, \"down\": \"<Keyboard>/d\"}}, {{\"frame\": {from}, \"dump\": {JsonSerializer.Serialize(a)}}}, {{\"frame\": {to}, \"dump\": {JsonSerializer.Serialize(b)}}}]");
        // One frame more than the last dump needs: 491 frames for a dump at 490.
        var run = _box.Run("--headless", "--scene", "lvl1", "--seed", "5", "--frames", (to + 1).ToString(CultureInfo.InvariantCulture),
            "--data-dir", _box.DataDir, "--script", script);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Without this, a complaint about the settings could go unnoticed and the run be taken for
        // one at the requested speed.
        Assert.DoesNotContain("Settings:", run.Error, StringComparison.Ordinal);
        return (Load(a).GetProperty("positions"), Load(b).GetProperty("positions"));
    }

    /// <summary>
    /// Throws when the name is missing, so callers check first for objects that may be absent from
    /// a dump.
    /// </summary>
    static float X(JsonElement positions, string name) => positions.GetProperty(name)[0].GetSingle();

    [Fact]
    public void At_game_speed_50_percent_the_hero_and_the_drifting_food_move_half_as_far_over_the_same_frames()
    {
        var full = Positions("1", 460, 490);
        var half = Positions("0.5", 460, 490);

        float heroFull = X(full.After, "Hero") - X(full.Before, "Hero");
        float heroHalf = X(half.After, "Hero") - X(half.Before, "Hero");
        // Standing still would satisfy the halving check as well, since half of 0 is 0.
        Assert.True(heroFull > 1f, "the hero did not move: " + heroFull);
        Assert.Equal(heroFull * 0.5f, heroHalf, 2);

        int compared = 0;
        foreach (var p in full.Before.EnumerateObject())
        {
            // Food counts only if it is present in all four dumps; otherwise there is no distance
            // to compare.
            if (!p.Name.StartsWith("food", StringComparison.Ordinal) || !full.After.TryGetProperty(p.Name, out _)
                || !half.Before.TryGetProperty(p.Name, out _) || !half.After.TryGetProperty(p.Name, out _)) continue;
            float f = X(full.After, p.Name) - X(full.Before, p.Name);
            float h = X(half.After, p.Name) - X(half.Before, p.Name);
            Assert.Equal(f * 0.5f, h, 2);
            compared++;
        }
        Assert.True(compared > 0, "no food drifted in both runs");
    }

    [Fact]
    public void With_reduced_flashing_a_run_with_hits_shows_no_frame_of_a_sprite_in_its_flash_colour()
    {
        Settings("{\"format\": 1, \"reduceFlashing\": true}");
        const int Frames = 1800, Every = 3;
        var script = new StringBuilder("[");
        // Builds one dump event for every third frame, 600 in all; the first gets no leading
        // comma, to keep the array valid JSON.
        for (int f = Every; f <= Frames; f += Every)
            script.Append(f == Every ? "" : ",").Append("{\"frame\": ").Append(f).Append(", \"dump\": ")
                .Append(JsonSerializer.Serialize(_box.PathOf("d" + f + ".json"))).Append('}');
        script.Append(']');
        string file = _box.Write("dumps.json", script.ToString());

        var run = _box.Run("--headless", "--scene", "lvl1", "--seed", "3", "--autoplay", "--frames", Frames.ToString(CultureInfo.InvariantCulture),
            "--data-dir", _box.DataDir, "--script", file);

        Assert.True(run.ExitCode == 0, run.ToString());
        int flashing = 0, flashes = 0;
        float lowest = 1f;
        for (int f = Every; f <= Frames; f += Every)
        {
            string path = _box.PathOf("d" + f + ".json");
            if (!File.Exists(path)) continue;
            var dump = Load(path);
            // Reading stops at the first dump from another scene, so the figures below come from
            // lvl1 alone.
            if (dump.GetProperty("scene").GetString() != "lvl1") break;
            lowest = MathF.Min(lowest, dump.GetProperty("statics").GetProperty("health.healthcount").GetSingle());
            foreach (var look in dump.GetProperty("looks").EnumerateObject())
            {
                if (!look.Value.TryGetProperty("flash", out var flash)) continue;
                float amount = flash.GetProperty("amount").GetSingle();
                flashes = Math.Max(flashes, flash.GetProperty("count").GetInt32());
                if (amount > 0f) flashing++;
                // The margin absorbs float rounding: 0.30005 passes, 0.31 fails.
                Assert.True(amount <= 0.3f + 1e-4f, $"frame {f}: {look.Name} shows {amount} of its flash colour");
            }
        }
        Assert.True(lowest < 1f, "the hero was never hit");
        // The limit above also holds when nothing flashes, so the run must show a counted flash
        // and at least one sampled amount above zero.
        Assert.True(flashes > 0 && flashing > 0, "nothing flashed in the run: it tested nothing");
    }
}
