/*
 * Checks how bindings.json is read, judged, applied and rewritten. The first class loads files
 * into a bare input world through KeyBindings.Load, then holds keys and steps to see which actions
 * trigger. The second goes through whole game launches, where ControlBindings edits the file,
 * keeps a backup and recovers from damage. In both, a problem must show up as a warning in a log
 * and never as an exception, and the tests use real files in a temporary folder of their own.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Input;

[Collection(SharesNothing.BindingFiles)]
public sealed partial class KeyBindingsTests : IDisposable
{
    /// <summary>
    /// Two entries with one added path each, hence the count of 2 wherever this text is loaded.
    /// </summary>
    const string SwordAndApple = """
        {
          "Atack": { "add": ["<Keyboard>/j"] },
          "apple": { "add": ["<Keyboard>/k"] }
        }
        """;

    /// <summary>
    /// The random name keeps tests apart on disk; xUnit creates an instance, and so a folder, for
    /// each test case.
    /// </summary>
    readonly string _folder = Path.Combine(Path.GetTempPath(), "skyknight-bindings-" + Guid.NewGuid().ToString("N"));

    public KeyBindingsTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Null writes no file, which is different from an empty string: that makes an empty file and
    /// earns a warning. The world from Keys has no desktop keys, so J does nothing for Atack unless
    /// the file says so.
    /// </summary>
    World WorldWith(string? bindingsJson)
    {
        if (bindingsJson != null) File.WriteAllText(Path.Combine(_folder, KeyBindings.FileName), bindingsJson);
        var world = Keys.World();
        KeyBindings.Load(world, _folder);
        return world;
    }

    static int Warnings(World world) => world.Log.Lines.Count(l => l.Level == GameLogLevel.Warning);

    [Fact]
    public void The_sword_on_J_and_the_apple_on_K()
    {
        var world = WorldWith(SwordAndApple);
        Assert.Equal(2, world.Input.BindingOverrides.Count);
        var controls = Keys.Enabled(world);

        // J stays held while K goes down later, so the apple has to trigger from its own key with
        // another one still pressed.
        Keys.Hold(world, "<Keyboard>/j");
        Keys.Step(world);
        Assert.True(controls.Land.Atack.triggered);
        Assert.False(controls.Land.apple.triggered);

        Keys.Hold(world, "<Keyboard>/k");
        Keys.Step(world);
        Assert.True(controls.Land.apple.triggered);

        // The gamepad keeps its own buttons.
        Keys.Release(world, "<Keyboard>/j", "<Keyboard>/k");
        // Steps once with the keys up so that the action is released; the gamepad button can then
        // trigger it afresh.
        Keys.Step(world);
        Keys.Hold(world, "<DualShockGamepad>/buttonWest");
        Keys.Step(world);
        Assert.True(controls.Land.Atack.triggered);
        Assert.Equal(0, Warnings(world));
    }

    [Fact]
    public void Replacing_moves_steering_to_other_keys()
    {
        // The text also carries a line comment and a trailing comma, both of which the reader
        // accepts.
        var world = WorldWith("""
            // steering on I J K L only
            { "Move": { "replace": [ { "up": "<Keyboard>/i", "down": "<Keyboard>/k", "left": "<Keyboard>/j", "right": "<Keyboard>/l" } ] },
              "Time_slow": { "replace": [] }, }
            """);
        var controls = Keys.Enabled(world);
        // W and the up arrow would add an upward part if the old steering were still bound; the
        // result (1, 0) shows only L counts.
        Keys.Hold(world, "<Keyboard>/w", "<Keyboard>/upArrow", "<Keyboard>/l");
        Keys.Step(world);
        Assert.Equal(new Vector2(1f, 0f), controls.Land.Move.ReadValue<Vector2>());
        Assert.False(controls.Land.Time_slow.triggered); // L left Time_slow
        Assert.Empty(controls.Land.Time_slow.bindings);
    }

    [Fact]
    public void Wrappers_built_before_a_change_of_bindings_follow_it()
    {
        var world = Keys.World();
        var before = Keys.Enabled(world);
        // The file appears only after the first wrapper was built and enabled, so that wrapper can
        // learn of J only through the later load.
        File.WriteAllText(Path.Combine(_folder, KeyBindings.FileName), SwordAndApple);
        KeyBindings.Load(world, _folder);
        var after = Keys.Enabled(world);
        Keys.Hold(world, "<Keyboard>/j");
        Keys.Step(world);
        Assert.True(before.Land.Atack.triggered); // the controls screen rebinds live
        Assert.True(after.Land.Atack.triggered);
    }

    /// <summary>
    /// A missing file, a missing folder and an empty folder name all count as nothing to load: zero
    /// overrides and not a single log line.
    /// </summary>
    [Fact]
    public void No_file_is_no_change_and_no_word()
    {
        var world = WorldWith(null);
        Assert.Empty(world.Input.BindingOverrides);
        Assert.Equal(0, KeyBindings.Load(world, Path.Combine(_folder, "missing")));
        Assert.Equal(0, KeyBindings.Load(world, ""));
        Assert.Empty(world.Log.Lines);
    }

    /// <summary>
    /// The cases go from text that is no JSON object, through wrong action names and paths, to
    /// entries of the wrong shape. Atack takes plain control paths and Move takes groups of up,
    /// down, left and right, so either form given to the other is refused. Part names match without
    /// case, which makes "up" and "UP" a repeat.
    /// </summary>
    [Theory]
    [InlineData("", "the file is empty")]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "one JSON object")]
    [InlineData("""{"Attack": {"add": ["<Keyboard>/j"]}}""", "unknown action 'Attack'")]
    [InlineData("""{"Atack": {"add": ["<Keyboard>/jj"]}}""", "unknown control path '<Keyboard>/jj'")]
    [InlineData("""{"Atack": {"add": ["<Mouse>/leftButton"]}}""", "unknown control path")]
    [InlineData("""{"Atack": "<Keyboard>/j"}""", "\"add\" or \"replace\"")]
    [InlineData("""{"Atack": {"insert": ["<Keyboard>/j"]}}""", "\"insert\"")]
    [InlineData("""{"Atack": {"add": "<Keyboard>/j"}}""", "should be a list")]
    [InlineData("""{"Atack": {}}""", "neither adds nor replaces")]
    [InlineData("""{"Atack": {"add": [{"up": "<Keyboard>/j"}]}}""", "control paths")]
    [InlineData("""{"Move": {"add": ["<Keyboard>/j"]}}""", "groups of four keys")]
    [InlineData("""{"Move": {"add": [{"forward": "<Keyboard>/i"}]}}""", "part \"forward\"")]
    [InlineData("""{"Move": {"add": [{"up": "<Keyboard>/i", "UP": "<Keyboard>/o"}]}}""", "twice")]
    [InlineData("""{"Move": {"add": [{}]}}""", "empty group")]
    [InlineData("""{"Move": {"add": [{"up": 5}]}}""", "should be a control path")]
    public void A_bad_file_costs_one_warning_and_keeps_the_defaults(string json, string reason)
    {
        var world = WorldWith(json);
        // Looks at the whole log, not just its warnings, so a second line of any level fails the
        // case.
        var warning = Assert.Single(world.Log.Lines);
        Assert.Equal(GameLogLevel.Warning, warning.Level);
        Assert.Contains(reason, warning.Text, StringComparison.Ordinal);
        Assert.Contains(KeyBindings.FileName, warning.Text, StringComparison.Ordinal);
        Assert.Empty(world.Input.BindingOverrides);

        var controls = Keys.Enabled(world);
        Keys.Hold(world, "<Keyboard>/j", "<Keyboard>/w");
        Keys.Step(world);
        // Some of these files name J for Atack, yet none of it may apply; W still steers because
        // the defaults are untouched.
        Assert.False(controls.Land.Atack.triggered);
        Assert.Equal(new Vector2(0f, 1f), controls.Land.Move.ReadValue<Vector2>());
    }

    /// <summary>
    /// Each file pairs one good entry with one bad. A name that repeats another in different case
    /// loses to the first, so J keeps working in the first row. In the last row M is a valid path,
    /// but its list also holds an unknown one, so the whole apple entry goes.
    /// </summary>
    [Theory]
    [InlineData("""{"Atack": {"add": ["<Keyboard>/j"]}, "atack": {"add": ["<Keyboard>/k"]}}""", "'atack'", "appears twice")]
    [InlineData("""{"Atack": {"add": ["<Keyboard>/j"]}, "apple": {"add": ["<Keyboard>/kk"]}}""", "'apple'", "'<Keyboard>/kk'")]
    [InlineData("""{"Atack": {"add": ["<Keyboard>/j"]}, "Atak": {"add": ["<Keyboard>/l"]}}""", "'Atak'", "unknown action 'Atak'")]
    [InlineData("""{"apple": {"add": ["<Keyboard>/m", "<Keyboard>/nope"]}, "Atack": {"add": ["<Keyboard>/j"]}}""", "'apple'", "'<Keyboard>/nope'")]
    public void A_bad_entry_costs_only_itself_with_one_warning_naming_it(string json, string entry, string reason)
    {
        var world = WorldWith(json);

        var warning = Assert.Single(world.Log.Lines);
        Assert.Equal(GameLogLevel.Warning, warning.Level);
        Assert.Contains("the entry " + entry + " is left out", warning.Text, StringComparison.Ordinal);
        Assert.Contains(reason, warning.Text, StringComparison.Ordinal);
        // The good entry applies; nothing of the bad one does (not even its good half).
        var controls = Keys.Enabled(world);
        // J tests the good entry and M the valid half of the bad one.
        Keys.Hold(world, "<Keyboard>/j", "<Keyboard>/m");
        Keys.Step(world);
        Assert.True(controls.Land.Atack.triggered);
        Assert.False(controls.Land.apple.triggered);
        // Nothing is set aside: the file is the player's, bad entry and all.
        Assert.Equal([KeyBindings.FileName], Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        // Written as raw bytes because GetBytes does not emit the mark itself.
        File.WriteAllBytes(Path.Combine(_folder, KeyBindings.FileName), [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(SwordAndApple)]);
        var world = Keys.World();
        Assert.Equal(2, KeyBindings.Load(world, _folder));
        Assert.Empty(world.Log.Lines);
    }

    /// <summary>
    /// The overload taking an input and a log must report there alone; the world's own log stays
    /// empty even though its input was the target.
    /// </summary>
    [Fact]
    public void The_warning_goes_to_the_log_it_is_given()
    {
        File.WriteAllText(Path.Combine(_folder, KeyBindings.FileName), "nonsense");
        var world = Keys.World();
        var log = new GameLog(null);
        Assert.Equal(0, KeyBindings.Load(world.Input, _folder, log));
        Assert.Single(log.Lines);
        Assert.Empty(world.Log.Lines);
    }

    /// <summary>
    /// The action name comes back in the game's spelling, ATACK as Atack, while the control path
    /// keeps the player's own letters, "&lt;keyboard&gt;/J".
    /// </summary>
    [Fact]
    public void Action_names_match_without_case_and_keep_their_own_spelling()
    {
        Assert.True(KeyBindings.TryParse("""{"ATACK": {"add": ["<keyboard>/J"]}, "time_slow": {"replace": ["<Gamepad>/leftTrigger"]}}""", out var overrides, out _));
        Assert.Equal(
            [new InputBindingOverride("Atack", "<keyboard>/J"), new InputBindingOverride("Time_slow", "<Gamepad>/leftTrigger", Replace: true)],
            overrides);
    }

    [Fact]
    public void Every_example_in_the_bindings_guide_is_a_good_file()
    {
        // The guide is found relative to the asset root, so the docs folder has to stay beside it.
        string guide = Path.Combine(GameAssets.Locate().Root, "..", "docs", "bindings.md");
        var blocks = JsonBlock().Matches(File.ReadAllText(guide));
        // Guards against a loop that passes because the pattern matched nothing.
        Assert.True(blocks.Count >= 2);
        foreach (Match block in blocks)
        {
            Assert.True(KeyBindings.TryParse(block.Groups[1].Value, out var overrides, out string error), error);
            Assert.NotEmpty(overrides);
        }
        // Pins the guide's first example word for word, so changing that text means changing this
        // line too.
        Assert.Contains("\"Atack\": { \"replace\": [\"<Keyboard>/f\", \"<Gamepad>/buttonWest\"] }", blocks[0].Value, StringComparison.Ordinal);
    }

    /// <summary>
    /// The lazy group stops at the first closing fence, so neighbouring blocks do not merge, and
    /// Singleline lets the dot cross line ends. Group 1 is the JSON without its fences.
    /// </summary>
    [GeneratedRegex("```json\\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex JsonBlock();
}

/// <summary>bindings.json through whole game worlds: rebinding from the controls screen, damage and the backup.</summary>
public sealed class BindingsFileTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "skyknight-bindings-" + Guid.NewGuid().ToString("N"));

    public BindingsFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Uneven spacing, a comment and an unknown path are deliberate: they reveal whether a save
    /// reformats or drops entries it was not asked to touch.
    /// </summary>
    const string HandMade = """
        {
          "apple": {"add": ["<Keyboard>/g"]},
          // a typo of the player's
          "Atack": {"add": ["<Keyboard>/banana"]},
          "Boost":   { "add": [ "<Keyboard>/b" ] }
        }
        """;

    /// <summary>
    /// Unlike WorldWith above, this goes through a full launch, so the file must be in place before
    /// the world is created.
    /// </summary>
    World GameWith(string bindingsJson)
    {
        File.WriteAllText(Path.Combine(_folder, KeyBindings.FileName), bindingsJson);
        return SkyknightGame.CreateWorld(new GameLaunch { ConfigFolder = _folder, FirstScene = null });
    }

    /// <summary>
    /// Reads the disk on each use, so two uses around a change give different texts.
    /// </summary>
    string FileText => File.ReadAllText(Path.Combine(_folder, KeyBindings.FileName));

    [Fact]
    public void A_rebind_rewrites_only_the_action_it_changes_and_keeps_every_hand_written_entry()
    {
        var world = GameWith(HandMade);
        var warning = Assert.Single(world.Log.Lines, l => l.Level == GameLogLevel.Warning);
        Assert.Contains("the entry 'Atack' is left out (unknown control path '<Keyboard>/banana' for 'Atack')", warning.Text, StringComparison.Ordinal);
        var controls = Keys.Enabled(world);
        Keys.Hold(world, "<Keyboard>/g");
        Keys.Step(world);
        Assert.True(controls.Land.apple.triggered);

        // Another action is rebound: the apple's line and the boost's stay as written, the typo too.
        Assert.True(ControlBindings.Of(world).Replace(world, "Time_slow", [new InputBindingOverride("Time_slow", "<Keyboard>/t")]));
        Assert.Contains("\"apple\": {\"add\": [\"<Keyboard>/g\"]}", FileText, StringComparison.Ordinal);
        Assert.Contains("\"Atack\": {\"add\": [\"<Keyboard>/banana\"]}", FileText, StringComparison.Ordinal);
        // The entry's value keeps its inner spacing, but the run of spaces after the colon has
        // become one.
        Assert.Contains("\"Boost\": { \"add\": [ \"<Keyboard>/b\" ] }", FileText, StringComparison.Ordinal);
        Assert.Contains("\"Time_slow\": {\"replace\": [\"<Keyboard>/t\"]}", FileText, StringComparison.Ordinal);
        // Kept now because the next rebind overwrites the file, and its backup is compared with
        // this text.
        string first = FileText;

        // Rebinding the mistyped action mends its entry in place; the others still stay.
        Assert.True(ControlBindings.Of(world).Replace(world, "Atack", [new InputBindingOverride("Atack", "<Keyboard>/h")]));
        // The file before the change is the backup (not the one with the typo: that was never known good).
        Assert.Equal(first, File.ReadAllText(Path.Combine(_folder, KeyBindings.FileName + ".bak")));
        Assert.True(KeyBindings.TryParse(FileText, out var saved, out var error), error + "\n" + FileText);
        // The order is that of the file: Atack is mended where it stood, between apple and Boost,
        // and Time_slow, which was new, follows the older entries. Only the two rebound actions
        // carry Replace; the handwritten ones are still additions.
        Assert.Equal(
            [new InputBindingOverride("apple", "<Keyboard>/g"), new InputBindingOverride("Atack", "<Keyboard>/h", Replace: true),
             new InputBindingOverride("Boost", "<Keyboard>/b"), new InputBindingOverride("Time_slow", "<Keyboard>/t", Replace: true)],
            saved);
        Assert.Contains("\"apple\": {\"add\": [\"<Keyboard>/g\"]}", FileText, StringComparison.Ordinal);

        // The next launch reads all of it without a word.
        var next = SkyknightGame.CreateWorld(new GameLaunch { ConfigFolder = _folder, FirstScene = null });
        Assert.DoesNotContain(next.Log.Lines, l => l.Level == GameLogLevel.Warning);
        Assert.Equal(4, ControlBindings.Of(next).User.Count);
    }

    [Fact]
    public void A_damaged_file_is_set_aside_and_a_missing_one_comes_back_from_its_backup()
    {
        // The JSON breaks off after the colon, so no entry can be saved from it; the file is
        // renamed and the launch goes on without it.
        var world = GameWith("{ \"apple\": ");
        Assert.Contains("kept as bindings.json.bad-1", Assert.Single(world.Log.Lines, l => l.Level == GameLogLevel.Warning).Text, StringComparison.Ordinal);
        Assert.True(ControlBindings.Of(world).Replace(world, "apple", [new InputBindingOverride("apple", "<Keyboard>/g")]));
        // This second change is what creates a useful backup: the file holding only the apple is
        // kept before Boost is written.
        Assert.True(ControlBindings.Of(world).Replace(world, "Boost", [new InputBindingOverride("Boost", "<Keyboard>/b")]));
        File.Delete(Path.Combine(_folder, KeyBindings.FileName));

        var next = SkyknightGame.CreateWorld(new GameLaunch { ConfigFolder = _folder, FirstScene = null });

        Assert.Contains("is missing; restored the backup", Assert.Single(next.Log.Lines, l => l.Level == GameLogLevel.Warning).Text, StringComparison.Ordinal);
        // The backup is one change behind, so the apple's key returns and the later Boost rebind
        // is lost.
        Assert.Equal([new InputBindingOverride("apple", "<Keyboard>/g", Replace: true)], ControlBindings.Of(next).User);
    }
}
