/*
 * Pins down what ScriptParser accepts, how it orders events and how it words its refusals. Good
 * scripts are parsed from text and their events compared field by field. Bad ones must throw a
 * ScriptFormatException that carries the event's index, the problem, and a one-line message naming
 * the source. The second argument of Parse is only a label for that message and for Source, while
 * Load uses the file's path in the same role.
 */
using System.Numerics;
using Skyknight.Platform.Scripting;

namespace Skyknight.Platform.Tests.Scripting;

public class ScriptParserTests
{
    [Fact]
    public void Reads_every_kind_of_event_with_its_argument()
    {
        var script = ScriptParser.Parse("""
            [
              {"frame": 1, "down": "<Keyboard>/w"},
              {"frame": 2, "up": "<DualShockGamepad>/buttonWest"},
              {"frame": 3, "press": "AttackBtn"},
              {"frame": 4, "release": "AttackBtn"},
              {"frame": 5, "stick": [0.5, -1]},
              {"frame": 6, "slider": {"MusicSlider": 0.25}},
              {"frame": 7, "set": {"GameManager.gameover": true}},
              {"frame": 8, "dump": "out/at8.json"}
            ]
            """, "all.json");

        Assert.Equal("all.json", script.Source);
        // Each event fills only the fields its action needs: Target for names and paths, Axes for
        // the stick, Number for a slider, Value for a set. The stick has no name in the script, so
        // its Target stays empty.
        Assert.Collection(script.Events,
            e => Assert.Equal((1L, ScriptAction.Down, "<Keyboard>/w"), (e.Frame, e.Action, e.Target)),
            e => Assert.Equal((2L, ScriptAction.Up, "<DualShockGamepad>/buttonWest"), (e.Frame, e.Action, e.Target)),
            e => Assert.Equal((3L, ScriptAction.Press, "AttackBtn"), (e.Frame, e.Action, e.Target)),
            e => Assert.Equal((4L, ScriptAction.Release, "AttackBtn"), (e.Frame, e.Action, e.Target)),
            e => Assert.Equal((5L, ScriptAction.Stick, "", new Vector2(0.5f, -1f)), (e.Frame, e.Action, e.Target, e.Axes)),
            e => Assert.Equal((6L, ScriptAction.Slider, "MusicSlider", 0.25f), (e.Frame, e.Action, e.Target, e.Number)),
            e => Assert.Equal((7L, ScriptAction.Set, "GameManager.gameover", ScriptValue.Of(true)), (e.Frame, e.Action, e.Target, e.Value)),
            e => Assert.Equal((8L, ScriptAction.Dump, "out/at8.json"), (e.Frame, e.Action, e.Target)));
        Assert.Equal(["out/at8.json"], script.Dumps.Select(d => d.Target));
    }

    [Fact]
    public void Orders_by_frame_and_keeps_file_order_within_a_frame()
    {
        var script = ScriptParser.Parse("""
            [
              {"frame": 9, "press": "C"},
              {"frame": 2, "press": "A"},
              {"frame": 9, "set": {"S.b": 1, "S.a": 2}},
              {"frame": 2, "release": "A"},
              {"frame": 9, "release": "C"}
            ]
            """, "order.json");

        // The last number is the event's zero-based place in the file's array. Frame 2 comes first
        // with entries 1 and 3, then frame 9 with 0, 2, 2 and 4. The one \"set\" entry turns into
        // two events that share index 2 and keep the written order, S.b before S.a, so neither the
        // frame sort nor the expansion may reorder equals.
        Assert.Equal(
            ["2:A:1", "2:A:3", "9:C:0", "9:S.b:2", "9:S.a:2", "9:C:4"],
            script.Events.Select(e => e.Frame + ":" + e.Target + ":" + e.Index));
    }

    [Fact]
    public void A_set_keeps_numbers_as_written_and_accepts_every_plain_value()
    {
        var script = ScriptParser.Parse("""
            [{"frame": 1, "set": {"A.big": 9007199254740993, "A.f": 1.5, "A.s": "hi", "A.n": null, "A.no": false}}]
            """, "values.json");

        // 9007199254740993 is 2^53 + 1, which a double cannot hold; read as one it would turn into
        // 9007199254740992. Numbers are therefore compared by their written digits.
        Assert.Equal(
            [ScriptValue.Number("9007199254740993"), ScriptValue.Number("1.5"), ScriptValue.Of("hi"), ScriptValue.Null, ScriptValue.Of(false)],
            script.Events.Select(e => e.Value));
    }

    [Fact]
    public void Comments_trailing_commas_a_byte_order_mark_and_an_empty_array_are_fine()
    {
        Assert.Empty(ScriptParser.Parse("[]", "empty.json").Events);
        // The line break after the comment matters, because a // comment runs to the end of its
        // line and would otherwise swallow the event.
        var script = ScriptParser.Parse("\uFEFF[ // warm-up\n {\"frame\": 1, \"press\": \"Play\"}, ]", "lenient.json");
        Assert.Single(script.Events);
    }

    /// <summary>
    /// Each row holds the script, the index of the event at fault (-1 when the script as a whole is
    /// wrong) and a piece of the expected problem text. Indexes count from 0, so a bad second event
    /// gives 1. Some rows sit on a limit: 1e39 is valid JSON but beyond the largest float, about
    /// 3.4e38, and \"A.b.c\" has one dot too many for Class.member. When the JSON itself breaks,
    /// the index counts the events before the break: two whole events and a third cut off give 2.
    /// </summary>
    public static TheoryData<string, int, string> Malformed => new()
    {
        // Whole-script problems carry no event.
        { "", -1, "is empty" },
        { "   ", -1, "is empty" },
        { "{\"frame\": 1}", -1, "expected a JSON array of events, found an object" },
        { "\"events\"", -1, "expected a JSON array of events, found a string" },
        { "[] []", -1, "unexpected text after the array" },
        // The event's own shape.
        { "[7]", 0, "expected an object like" },
        { "[{\"frame\": 1, \"dump\": \"a\"}, [1]]", 1, "found an array" },
        { "[{\"down\": \"<Keyboard>/w\"}]", 0, "has no \"frame\"" },
        { "[{\"frame\": 1}]", 0, "has no action" },
        { "[{\"frame\": 0, \"press\": \"A\"}]", 0, "\"frame\" must be a whole number from 1 up, found 0" },
        { "[{\"frame\": -4, \"press\": \"A\"}]", 0, "\"frame\" must be a whole number from 1 up" },
        { "[{\"frame\": 1.5, \"press\": \"A\"}]", 0, "found 1.5" },
        { "[{\"frame\": \"3\", \"press\": \"A\"}]", 0, "found \"3\"" },
        { "[{\"frame\": 1, \"frame\": 2, \"press\": \"A\"}]", 0, "\"frame\" is given twice" },
        { "[{\"frame\": 1, \"press\": \"A\", \"release\": \"A\"}]", 0, "has both \"press\" and \"release\"" },
        { "[{\"frame\": 1, \"click\": \"A\"}]", 0, "unknown key \"click\"" },
        // Arguments of each action.
        { "[{\"frame\": 1, \"down\": 87}]", 0, "\"down\" must be a binding path" },
        { "[{\"frame\": 1, \"down\": \"w\"}]", 0, "\"down\" must be a binding path like \"<Keyboard>/w\", found \"w\"" },
        { "[{\"frame\": 1, \"up\": \"<Keyboard>/\"}]", 0, "\"up\" must be a binding path" },
        { "[{\"frame\": 1, \"up\": \"<>/w\"}]", 0, "\"up\" must be a binding path" },
        { "[{\"frame\": 1, \"press\": \"\"}]", 0, "\"press\" must be an object name" },
        { "[{\"frame\": 1, \"release\": null}]", 0, "\"release\" must be an object name, found null" },
        { "[{\"frame\": 1, \"stick\": [1]}]", 0, "\"stick\" must be two numbers [x, y]" },
        { "[{\"frame\": 1, \"stick\": [1, \"up\"]}]", 0, "\"stick\" must be two numbers" },
        { "[{\"frame\": 1, \"stick\": [1, 2, 3]}]", 0, "\"stick\" must be two numbers" },
        { "[{\"frame\": 1, \"stick\": [1e39, 0]}]", 0, "\"stick\" must be two numbers" },
        { "[{\"frame\": 1, \"slider\": 0.5}]", 0, "\"slider\" must be an object like {\"ObjectName\": 0.5}" },
        { "[{\"frame\": 1, \"slider\": {}}]", 0, "\"slider\" is empty" },
        { "[{\"frame\": 1, \"slider\": {\"Music\": \"loud\"}}]", 0, "\"slider\" value of \"Music\" must be a number" },
        { "[{\"frame\": 1, \"slider\": {\"Music\": 1, \"Music\": 0}}]", 0, "names \"Music\" twice" },
        { "[{\"frame\": 1, \"set\": {\"score\": 1}}]", 0, "\"set\" key \"score\" must look like \"Class.member\"" },
        { "[{\"frame\": 1, \"set\": {\"A.b.c\": 1}}]", 0, "must look like \"Class.member\"" },
        { "[{\"frame\": 1, \"set\": {\".b\": 1}}]", 0, "must look like \"Class.member\"" },
        { "[{\"frame\": 1, \"set\": {\"A.b\": [1]}}]", 0, "\"set\" value of \"A.b\" must be true, false, a number, a string or null" },
        { "[{\"frame\": 1, \"set\": {\"A.b\": {}}}]", 0, "found an object" },
        { "[{\"frame\": 1, \"set\": []}]", 0, "\"set\" must be an object like {\"Class.member\": 1}" },
        { "[{\"frame\": 1, \"dump\": 3}]", 0, "\"dump\" must be a file name" },
        // Broken JSON is pinned to the event it breaks.
        { "[{\"frame\": 1, \"dump\": \"a\"}, {\"frame\": 2, \"dump\": \"b\"}, {\"frame\": 3,", 2, "not valid JSON at line 1" },
        { "[{\"frame\": 1, \"dump\": \"a\"},\n {\"frame\": 2 \"dump\": \"b\"}]", 1, "not valid JSON at line 2" },
        { "[{\"frame\": 1, \"dump\": \"a\"}", 1, "" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_script_names_the_file_the_event_and_the_problem(string json, int eventIndex, string problem)
    {
        var e = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse(json, "level.json"));

        Assert.Equal(eventIndex, e.EventIndex);
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        // Only event problems carry the event[n] part; with -1 the message goes straight from the
        // file name to the problem.
        string where = eventIndex >= 0 ? "script 'level.json': event[" + eventIndex + "]: " : "script 'level.json': ";
        Assert.StartsWith(where, e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [InlineData(new byte[] { (byte)'[', 0xC3, 0x28, (byte)']' }, "line 1, byte 2")]
    [InlineData(new byte[] { (byte)'[', (byte)'\n', (byte)' ', (byte)'"', 0xFF, (byte)'"', (byte)']' }, "line 2, byte 3")]
    [InlineData(new byte[] { (byte)'[', 0xED, 0xA0, 0x80, (byte)']' }, "line 1, byte 2")]
    public void Bytes_that_are_not_utf8_are_a_script_problem_with_their_place(byte[] script, string where)
    {
        var e = Assert.Throws<ScriptFormatException>(() => ScriptParser.Parse(script, "level.json"));
        Assert.Equal("script 'level.json': is not UTF-8 text (" + where + ")", e.Message);
    }

    [Fact]
    public void Loading_a_missing_file_names_it()
    {
        string path = Path.Combine(Path.GetTempPath(), "skyknight-no-such-script-" + Guid.NewGuid().ToString("N") + ".json");

        // A missing file surfaces as the same exception type as a malformed script, so a caller of
        // Load needs one catch for both.
        var e = Assert.Throws<ScriptFormatException>(() => ScriptParser.Load(path));

        Assert.Equal("script '" + path + "': file not found", e.Message);
    }

    [Fact]
    public void Loading_reads_the_file()
    {
        string path = Path.Combine(Path.GetTempPath(), "skyknight-script-" + Guid.NewGuid().ToString("N") + ".json");
        // The text is written before the try, so the finally block has a file to remove whether or
        // not the checks pass.
        File.WriteAllText(path, "[{\"frame\": 4, \"press\": \"Play\"}]");
        try
        {
            var script = ScriptParser.Load(path);
            Assert.Equal(path, script.Source);
            Assert.Equal(4, Assert.Single(script.Events).Frame);
        }
        finally { File.Delete(path); }
    }
}
