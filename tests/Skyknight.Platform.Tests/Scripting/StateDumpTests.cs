/*
 * Checks the JSON that StateDump makes of a world: its sections, their order, which objects count,
 * and how values are written. Build lays out a scene with shown, hidden and same-named objects,
 * Played adds prefs, a time scale, one step and two log lines, and Dump parses the result for the
 * tests to read. The expected counts and names all follow from Build and Played, so a change there
 * touches many tests. Class-level values come from the static TallyState, which is reset before
 * each test.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Skyknight.Platform.Scripting;

namespace Skyknight.Platform.Tests.Scripting;

/// <summary>
/// Shares its collection with the other tests that use TallyState, so xUnit does not run them at
/// the same time.
/// </summary>
[Collection(TallyStateCollection.Name)]
public class StateDumpTests
{
    /// <summary>
    /// Pref keys the dump must list even when nothing is stored under them. Played stores only
    /// apples, so the other two show up as 0.
    /// </summary>
    static readonly string[] Required = ["apples", "inpos_gold", "agreed"];

    public StateDumpTests() => TallyState.Reset();

    static void Build(World w)
    {
        var hero = w.CreateObject("Hero");
        hero.tag = "Player";
        hero.transform.position = new Vector3(0.1f, 1f / 3f, -2f);
        w.CreateObject("Coin").tag = "Coin";
        w.CreateObject("Coin").tag = "Coin";
        w.CreateObject("Hidden").SetActive(false);
        var parent = w.CreateObject("Parent");
        // Kid is itself active but sits under a parent that gets switched off, so it must not
        // count as shown.
        w.CreateObject("Kid", parent.transform);
        parent.SetActive(false);
        w.CreateObject("Pool");
        w.CreateObject("Pool").SetActive(false);
        w.CreateObject("apple");
        w.CreateObject("ScoreLabel").AddComponent<UiText>().text = "00015";
        w.CreateObject("HiddenLabel").AddComponent<UiText>().text = "secret";
        // The label is switched off after its text is set, so the text exists and only its
        // visibility can keep it out of the dump.
        w.FindIncludingInactive("HiddenLabel")!.SetActive(false);

        var music = w.CreateObject("Music").AddComponent<AudioSource>();
        music.clip = new AudioClip("m1", 30f);
        music.loop = true;
        music.Play();
        var first = w.CreateObject("Sfx1").AddComponent<AudioSource>();
        first.clip = new AudioClip("coin", 0.2f);
        first.volume = 0.5f;
        var second = w.CreateObject("Sfx2").AddComponent<AudioSource>();
        // Two sources share one clip but differ in volume and mute, which lets the sounds test
        // tell whose values were taken.
        second.clip = first.clip;
        second.mute = true;
        // Has no clip, so it counts as an object but has no name to be listed under in the sounds.
        w.CreateObject("Silent").AddComponent<AudioSource>();
    }

    static World Played()
    {
        var world = ScriptWorlds.With(Build);
        world.Prefs.SetInt("gold", 5);
        world.Prefs.SetInt("apples", 2);
        world.Time.timeScale = 1.6f;
        world.Step(ScriptWorlds.Sixtieth);
        world.Log.Info("hello");
        // The braces check that the text is logged as it stands and not treated as a format
        // string.
        world.Log.Warning("careful: {not a template}");
        return world;
    }

    static JsonElement Dump(World world, StateDump? dump = null)
    {
        dump ??= new StateDump(new StaticsRegistry([typeof(TallyState)]), Required);
        // The document must stay undisposed, since the returned element reads from it.
        return JsonDocument.Parse(dump.ToJson(world)).RootElement;
    }

    /// <summary>
    /// Names come in document order, so comparing them checks the order as well as the set.
    /// </summary>
    static string[] Keys(JsonElement e) => e.EnumerateObject().Select(p => p.Name).ToArray();

    [Fact]
    public void Has_the_documented_sections_in_order_with_scene_frame_and_time()
    {
        var root = Dump(Played());

        Assert.Equal(["scene", "frame", "time", "camera", "statics", "prefs", "objects", "positions", "looks", "texts", "fills", "sounds", "log"], Keys(root));
        Assert.Equal("test", root.GetProperty("scene").GetString());
        Assert.Equal(1, root.GetProperty("frame").GetInt64());
        Assert.Equal(["timeScale", "time"], Keys(root.GetProperty("time")));
        Assert.Equal(1.6f, root.GetProperty("time").GetProperty("timeScale").GetSingle());
        // Game time is the step times the scale: 1/60 × 1.6, about 0.0267 s.
        Assert.Equal(ScriptWorlds.Sixtieth * 1.6f, root.GetProperty("time").GetProperty("time").GetSingle(), 1e-6f);
    }

    [Fact]
    public void Statics_are_read_by_reflection_at_the_time_of_the_dump()
    {
        var world = Played();
        var dump = new StateDump(new StaticsRegistry([typeof(TallyState)]), Required);
        // The values change after the dump object was built, so they show up only if it reads the
        // fields when the JSON is made.
        TallyState.score = 15;
        TallyState.label = "x\"y";
        TallyState.mood = ScriptMood.Angry;
        TallyState.big = long.MaxValue;

        var statics = Dump(world, dump).GetProperty("statics");

        Assert.Equal(new StaticsRegistry([typeof(TallyState)]).Keys, Keys(statics));
        Assert.Equal(15, statics.GetProperty("TallyState.score").GetInt32());
        Assert.Equal("x\"y", statics.GetProperty("TallyState.label").GetString());
        Assert.Equal("Angry", statics.GetProperty("TallyState.mood").GetString());
        Assert.Equal(long.MaxValue, statics.GetProperty("TallyState.big").GetInt64());
        Assert.Equal(JsonValueKind.False, statics.GetProperty("TallyState.gameover").ValueKind);
        // Speed and gameover were not set above, so these are the values Reset leaves.
        Assert.Equal(-3f, statics.GetProperty("TallyState.speed").GetSingle());
    }

    [Fact]
    public void Prefs_list_every_stored_key_and_the_required_ones_sorted()
    {
        var prefs = Dump(Played()).GetProperty("prefs");

        Assert.Equal(["agreed", "apples", "gold", "inpos_gold"], Keys(prefs));
        Assert.Equal([0, 2, 5, 0], prefs.EnumerateObject().Select(p => p.Value.GetInt32()));
    }

    [Fact]
    public void Objects_count_only_live_active_ones_by_name_and_tag()
    {
        var objects = Dump(Played()).GetProperty("objects");

        Assert.Equal(["total", "byName", "byTag"], Keys(objects));
        var byName = objects.GetProperty("byName");
        // Names are sorted by character code, which puts \"apple\" after every capitalised name.
        // Of the two Pools only the active one counts.
        Assert.Equal(["Coin", "Hero", "Music", "Pool", "ScoreLabel", "Sfx1", "Sfx2", "Silent", "apple"], Keys(byName));
        Assert.Equal(2, byName.GetProperty("Coin").GetInt32());
        Assert.Equal(1, byName.GetProperty("Pool").GetInt32());
        // Two Coins plus the eight other listed names make 10. Hidden, Parent, Kid, HiddenLabel
        // and the second Pool are left out. By tag that is 2 + 1 + 7.
        Assert.Equal(10, objects.GetProperty("total").GetInt32());
        Assert.Equal(["Coin", "Player", "Untagged"], Keys(objects.GetProperty("byTag")));
        Assert.Equal([2, 1, 7], objects.GetProperty("byTag").EnumerateObject().Select(p => p.Value.GetInt32()));
    }

    [Fact]
    public void Removed_objects_leave_the_counts_after_their_frame()
    {
        var world = Played();
        world.Destroy(world.Find("Hero"));
        // The removal takes effect with the step, and the dump then has 9 objects where Played
        // alone gives 10.
        world.Step(ScriptWorlds.Sixtieth);

        var root = Dump(world);

        Assert.False(root.GetProperty("objects").GetProperty("byName").TryGetProperty("Hero", out _));
        Assert.False(root.GetProperty("positions").TryGetProperty("Hero", out _));
        Assert.Equal(9, root.GetProperty("objects").GetProperty("total").GetInt32());
    }

    [Fact]
    public void Positions_and_texts_list_every_shown_object_and_number_shared_names()
    {
        var root = Dump(Played());

        // Two shown objects are called Coin; of the two Pools only one is shown; Hidden and Kid are not shown.
        string[] shown = ["Coin#1", "Coin#2", "Hero", "Music", "Pool", "ScoreLabel", "Sfx1", "Sfx2", "Silent", "apple"];
        // A number is added only where shown objects share a name: the Coins become Coin#1 and
        // Coin#2, while Pool stays plain because its twin is hidden.
        Assert.Equal(shown, Keys(root.GetProperty("positions")));
        Assert.Equal(shown, Keys(root.GetProperty("looks")));
        Assert.Equal([0.1f, 1f / 3f, -2f], root.GetProperty("positions").GetProperty("Hero").EnumerateArray().Select(v => v.GetSingle()));
        Assert.Equal(["ScoreLabel"], Keys(root.GetProperty("texts")));
        Assert.Equal("00015", root.GetProperty("texts").GetProperty("ScoreLabel").GetString());
    }

    [Fact]
    public void Sounds_are_keyed_by_clip_name_and_the_first_player_wins()
    {
        var sounds = Dump(Played()).GetProperty("sounds");

        Assert.Equal(["coin", "m1"], Keys(sounds));
        Assert.Equal(["playing", "volume", "mute", "starts"], Keys(sounds.GetProperty("m1")));
        Assert.True(sounds.GetProperty("m1").GetProperty("playing").GetBoolean());
        Assert.Equal(1, sounds.GetProperty("m1").GetProperty("starts").GetInt32());
        Assert.Equal(0, sounds.GetProperty("coin").GetProperty("starts").GetInt32());
        Assert.Equal(1f, sounds.GetProperty("m1").GetProperty("volume").GetSingle());
        Assert.False(sounds.GetProperty("coin").GetProperty("playing").GetBoolean());
        // Volume 0.5 and no mute are Sfx1's values. Sfx2 has the same clip but is muted and was
        // created later, so it is ignored.
        Assert.Equal(0.5f, sounds.GetProperty("coin").GetProperty("volume").GetSingle());
        Assert.False(sounds.GetProperty("coin").GetProperty("mute").GetBoolean());
    }

    [Fact]
    public void The_log_keeps_level_and_text_of_every_line()
    {
        var log = Dump(Played()).GetProperty("log");

        Assert.Equal(
            [("info", "hello"), ("warning", "careful: {not a template}")],
            log.EnumerateArray().Select(l => (l.GetProperty("level").GetString(), l.GetProperty("text").GetString())));
        // No line may carry anything beyond these two keys; a clock time, for one, would make two
        // equal runs differ.
        Assert.All(log.EnumerateArray(), l => Assert.Equal(["level", "text"], Keys(l)));
    }

    [Fact]
    public void Floats_are_written_in_their_shortest_round_trip_form()
    {
        var world = ScriptWorlds.With(w =>
        {
            // The numbers sit at awkward spots: 1/3 has no exact form, 16777216 is 2^24, where
            // floats stop holding every whole number, -2.0000002 is the float next to -2, and
            // 3.4028235e38 is the largest float.
            w.CreateObject("A").transform.position = new Vector3(0.1f, 1f / 3f, 16777216f);
            w.CreateObject("B").transform.position = new Vector3(1e-7f, -2.0000002f, 3.4028235e38f);
        });
        TallyState.speed = 0.3f;
        TallyState.ratio = 0.1 + 0.2;

        string json = new StateDump(new StaticsRegistry([typeof(TallyState)])).ToJson(world);

        // Floats must be written as floats. Widened to double first, 0.3f would come out as
        // 0.30000001192092896 and the search would fail.
        foreach (var v in new[] { 0.1f, 1f / 3f, 16777216f, 1e-7f, -2.0000002f, 3.4028235e38f, 0.3f })
            Assert.Contains(v.ToString("R", CultureInfo.InvariantCulture), json, StringComparison.Ordinal);
        Assert.Contains("\"TallyState.ratio\": 0.30000000000000004", json, StringComparison.Ordinal);
        var root = JsonDocument.Parse(json).RootElement;
        Assert.Equal(1f / 3f, root.GetProperty("positions").GetProperty("A")[1].GetSingle());
        Assert.Equal(-2.0000002f, root.GetProperty("positions").GetProperty("B")[1].GetSingle());
    }

    [Fact]
    public void Values_json_cannot_hold_are_written_as_strings()
    {
        // JSON has no number form for NaN or the infinities, so writing them as numbers would make
        // the whole dump unreadable.
        TallyState.speed = float.NaN;
        TallyState.ratio = double.NegativeInfinity;

        var statics = Dump(ScriptWorlds.With(_ => { })).GetProperty("statics");

        Assert.Equal("NaN", statics.GetProperty("TallyState.speed").GetString());
        Assert.Equal("-Infinity", statics.GetProperty("TallyState.ratio").GetString());
    }

    [Fact]
    public void Two_runs_alike_give_the_same_bytes_and_binding_paths_stay_readable()
    {
        var a = new StateDump(new StaticsRegistry([typeof(TallyState)]), Required).ToUtf8(Played());
        var b = new StateDump(new StaticsRegistry([typeof(TallyState)]), Required).ToUtf8(Played());

        // Compares raw bytes from two separate worlds, so anything that varies between runs, such
        // as a clock or hash order, would show up here.
        Assert.Equal(a, b);
        var world = Played();
        world.Log.Warning("no input control '<Keyboard>/w' & more");
        string json = new StateDump(new StaticsRegistry([])).ToJson(world);
        Assert.Contains("'<Keyboard>/w' & more", json, StringComparison.Ordinal);
        Assert.EndsWith("}\n", json, StringComparison.Ordinal);
        // Line ends are a bare \\n on every platform, which keeps dumps comparable between Windows
        // and the rest.
        Assert.DoesNotContain('\r', json);
    }

    [Fact]
    public void Writing_a_file_replaces_it_whole_and_leaves_no_temporary_behind()
    {
        string dir = ScriptWorlds.TempFolder();
        try
        {
            string path = Path.Combine(dir, "state.json");
            File.WriteAllText(path, "old and much longer than the new content would ever be, surely, because it is padded");
            var world = Played();
            var dump = new StateDump(new StaticsRegistry([]));

            dump.WriteFile(world, path);

            // The second dump is made from the same, unstepped world, so it equals the file only
            // if nothing of the old text is left and writing changed nothing the dump shows, such
            // as the log.
            Assert.Equal(dump.ToUtf8(world), File.ReadAllBytes(path));
            // A folder with just the target in it proves that no helper file stayed behind.
            Assert.Equal(["state.json"], Directory.GetFiles(dir).Select(Path.GetFileName));
        }
        finally { Directory.Delete(dir, true); }
    }
}
