/*
 * Launches the game over folders prepared with good, damaged or odd preference files, then checks
 * the values it starts with, the warnings it logs and the files it leaves behind. The Fixtures
 * table drives the main test: a row holds the folder before launch and the outcome after it. Good
 * and GoodBackup carry different numbers, so the values seen after a launch show which file they
 * came from. Several tests then save a value and launch a second time, to show that one save
 * leaves a store that loads without warnings.
 */
using System.Text;

namespace Skyknight.Platform.Tests.Storage;

public class DamagedStoreTests
{
    const string Main = FilePrefsBackend.FileName;
    const string Bak = FilePrefsBackend.FileName + ".bak";

    /// <summary>
    /// These bytes and the dictionaries below must be kept in step: GoodValues is what Good parses
    /// to, and BackupValues is what GoodBackup parses to. Only apples (12 against 7) and inpos_gold
    /// (40 against 25) tell the two apart, as agreed is 1 in both.
    /// </summary>
    static readonly byte[] Good = Utf8("""{"format": 1, "values": {"apples": 12, "inpos_gold": 40, "agreed": 1}}""");
    static readonly byte[] GoodBackup = Utf8("""{"format": 1, "values": {"apples": 7, "inpos_gold": 25, "agreed": 1}}""");
    static readonly Dictionary<string, int> GoodValues = new() { ["apples"] = 12, ["inpos_gold"] = 40, ["agreed"] = 1 };
    static readonly Dictionary<string, int> BackupValues = new() { ["apples"] = 7, ["inpos_gold"] = 25, ["agreed"] = 1 };

    enum From { Nothing, MainFile, Backup }

    /// <param name="Main">The store's file as found at launch (null: absent).</param>
    /// <param name="Backup">The backup as found at launch (null: absent).</param>
    /// <param name="Extra">Other files in the folder at launch.</param>
    /// <param name="Expect">Whose values the game starts with.</param>
    /// <param name="Warnings">Warnings logged at launch.</param>
    /// <param name="After">Every name in the folder once the game has started.</param>
    sealed record Fixture(byte[]? Main, byte[]? Backup, (string Name, byte[] Bytes)[] Extra, From Expect, int Warnings, string[] After);

    static readonly (string, byte[])[] None = [];

    /// <summary>
    /// Row for a damaged main file without a backup: the game starts with no values and one
    /// warning, and the kept copy is the only file left, because no new main file is written until
    /// something is saved.
    /// </summary>
    static Fixture BadMain(byte[] bytes) => new(bytes, null, None, From.Nothing, 1, [Main + ".bad-1"]);

    /// <summary>
    /// Must stay below Good, GoodBackup and None, since static fields are initialised in the order
    /// they are written and the rows use all three. Good[..30] stops inside the key "apples" and
    /// Good[..20] inside "values", while Good[..^1] lacks just the last brace: all its values are
    /// legible, yet the file counts as damaged. A stale temporary file is deleted and never used as
    /// a source, even when its text is complete. A damaged backup beside a good main file stays in
    /// place without a warning.
    /// </summary>
    static readonly Dictionary<string, Fixture> Fixtures = new()
    {
        ["first launch"] = new(null, null, None, From.Nothing, 0, []),
        ["good file"] = new(Good, null, None, From.MainFile, 0, [Main]),
        ["good file with a byte-order mark"] = new([0xEF, 0xBB, 0xBF, .. Good], null, None, From.MainFile, 0, [Main]),
        ["good file with a member we do not know"] = new(Utf8("""{"format": 1, "note": {"a": [1]}, "values": {"apples": 12, "inpos_gold": 40, "agreed": 1}}"""), null, None, From.MainFile, 0, [Main]),

        ["empty"] = BadMain([]),
        ["white space only"] = BadMain(Utf8("  \n\t ")),
        ["truncated"] = BadMain(Good[..30]),
        ["truncated after the last value"] = BadMain(Good[..^1]),
        ["NUL bytes"] = BadMain(new byte[64]),
        ["NUL bytes after good text"] = BadMain([.. Good, 0, 0, 0, 0]),
        ["random bytes"] = BadMain(RandomBytes(7, 200)),
        ["text that is not JSON"] = BadMain(Utf8("apples=12\ninpos_gold=40\n")),
        ["invalid UTF-8 in a key"] = BadMain([.. Utf8("{\"format\": 1, \"values\": {\""), 0xC3, 0x28, .. Utf8("\": 1}}")]),
        ["values as an array"] = BadMain(Utf8("""{"format": 1, "values": [12, 40, 1]}""")),
        ["a top-level array"] = BadMain(Utf8("""[{"format": 1, "values": {}}]""")),
        ["a bare number"] = BadMain(Utf8("12")),
        ["no format"] = BadMain(Utf8("""{"values": {"apples": 12}}""")),
        ["an unknown format"] = BadMain(Utf8("""{"format": 2, "values": {"apples": 12}}""")),
        ["the format as a string"] = BadMain(Utf8("""{"format": "1", "values": {"apples": 12}}""")),
        ["no values"] = BadMain(Utf8("""{"format": 1}""")),
        ["text after the object"] = BadMain([.. Good, .. Utf8(" {}")]),
        ["a comment"] = BadMain(Utf8("""{"format": 1, /* hi */ "values": {}}""")),
        ["a trailing comma"] = BadMain(Utf8("""{"format": 1, "values": {"apples": 12,}}""")),

        ["stale temporary files beside a good file"] = new(Good, null,
            [(Main + ".2147483646-1.tmp", Utf8("""{"format": 1, "values": {"apples": 9""")), (Bak + ".2147483646-2.tmp", RandomBytes(3, 40))],
            From.MainFile, 0, [Main]),
        ["a complete stale temporary file and nothing else"] = new(null, null,
            [(Main + ".2147483646-7.tmp", GoodBackup)], From.Nothing, 0, []),

        ["damaged file, good backup"] = new(Good[..20], GoodBackup, None, From.Backup, 1, [Main, Main + ".bad-1", Bak]),
        ["missing file, good backup"] = new(null, GoodBackup, None, From.Backup, 1, [Main, Bak]),
        ["damaged file and damaged backup"] = new(new byte[16], Utf8("{\"format\": 1, \"val"), None, From.Nothing, 1, [Main + ".bad-1", Bak + ".bad-1"]),
        ["missing file, damaged backup"] = new(null, RandomBytes(11, 50), None, From.Nothing, 1, [Bak + ".bad-1"]),
        ["good file, damaged backup"] = new(Good, new byte[8], None, From.MainFile, 0, [Main, Bak]),
        ["a folder where the file should be, good backup"] = new(null, GoodBackup, [(Main + "/", [])], From.Backup, 1, [Main, Main + ".bad-1", Bak]),
    };

    /// <summary>
    /// Hands out the row names alone, because Fixture is a private type that a public signature
    /// cannot mention. The test looks its row up again by name.
    /// </summary>
    public static TheoryData<string> Cases()
    {
        var data = new TheoryData<string>();
        foreach (var name in Fixtures.Keys) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_store_never_stops_the_game_and_loses_nothing_it_could_keep(string name)
    {
        var fixture = Fixtures[name];
        using var folder = new TempFolder();
        if (fixture.Main != null) File.WriteAllBytes(folder.File(Main), fixture.Main);
        if (fixture.Backup != null) File.WriteAllBytes(folder.File(Bak), fixture.Backup);
        foreach (var (extra, bytes) in fixture.Extra)
        {
            // A trailing slash in an extra's name asks for a folder instead of a file; its bytes
            // are then ignored.
            if (extra.EndsWith('/')) Directory.CreateDirectory(folder.File(extra.TrimEnd('/')));
            else File.WriteAllBytes(folder.File(extra), bytes);
        }

        var world = Store.Launch(folder.Path);

        var expected = fixture.Expect switch
        {
            From.MainFile => GoodValues,
            From.Backup => BackupValues,
            _ => new Dictionary<string, int>(),
        };
        Assert.Equal(expected, world.Prefs.Values);
        // GetValueOrDefault gives 0 when apples is not expected, so this also checks that an
        // absent key reads as 0.
        Assert.Equal(expected.GetValueOrDefault("apples"), world.Prefs.GetInt("apples"));
        Assert.Equal(fixture.Warnings, Store.Warnings(world.Log));

        // The folder after launch: damaged files kept aside byte for byte, stale temporaries gone.
        Assert.Equal(fixture.After, folder.Names());
        // A main file that was present but did not supply the values must have been damaged, so
        // its exact bytes have to be in the kept copy. The row with a folder in its place has a
        // null Main and is skipped here.
        if (fixture.Main != null && fixture.Expect != From.MainFile)
            Assert.Equal(fixture.Main, File.ReadAllBytes(folder.File(Main + ".bad-1")));
        // The row's After list decides this, not the state of the backup, because a damaged backup
        // is moved aside only when the main file could not be used.
        if (fixture.Backup != null && Array.IndexOf(fixture.After, Bak + ".bad-1") >= 0)
            Assert.Equal(fixture.Backup, File.ReadAllBytes(folder.File(Bak + ".bad-1")));
        // Values restored from the backup are written back at once.
        if (fixture.Expect == From.Backup)
            Assert.Equal(BackupValues, Store.Parse(folder.File(Main)));

        // The next write holds the values the game started with plus the new one, and the launch after that is quiet.
        world.Prefs.SetInt("apples", 99);
        // With Good loaded this is apples 99, inpos_gold 40 and agreed 1; where nothing was loaded
        // it is apples 99 alone.
        var written = new Dictionary<string, int>(expected) { ["apples"] = 99 };
        Assert.Equal(written, Store.Parse(folder.File(Main)));
        // The same count as after launch, so the save itself added no warning.
        Assert.Equal(fixture.Warnings, Store.Warnings(world.Log));

        var next = Store.Launch(folder.Path);
        Assert.Equal(written, next.Prefs.Values);
        Assert.Equal(0, Store.Warnings(next.Log));
    }

    [Fact]
    public void The_warning_names_the_file_what_is_wrong_and_where_it_was_kept()
    {
        using var folder = new TempFolder();
        // Valid JSON with the right format number, so the shape of "values" is the one thing left
        // to complain about.
        File.WriteAllBytes(folder.File(Main), Utf8("""{"format": 1, "values": [12]}"""));
        File.WriteAllBytes(folder.File(Bak), GoodBackup);

        var world = Store.Launch(folder.Path);

        // The damaged file is given with its full path, but the kept copy by its bare name.
        Assert.Equal(
            $"Saved data: {folder.File(Main)} is damaged (\"values\" is not an object), kept as prefs.json.bad-1; restored the backup.",
            Store.WarningText(world.Log));
    }

    /// <summary>
    /// The number for a kept file is one above the highest in use, not the first free one: with 1
    /// and 3 present the next is 4, and 2 stays unused. The suffix "x" is not a number and plays no
    /// part. The second launch then takes 5, and the warning count at the end belongs to that
    /// launch alone, as each has its own log.
    /// </summary>
    [Fact]
    public void A_kept_file_never_replaces_an_earlier_one()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(Main + ".bad-1"), "first");
        File.WriteAllText(folder.File(Main + ".bad-3"), "third");
        File.WriteAllText(folder.File(Main + ".bad-x"), "not a number");
        File.WriteAllText(folder.File(Main), "fourth");

        Store.Launch(folder.Path);
        File.WriteAllText(folder.File(Main), "fifth");
        var world = Store.Launch(folder.Path);

        Assert.Equal("first", File.ReadAllText(folder.File(Main + ".bad-1")));
        Assert.Equal("third", File.ReadAllText(folder.File(Main + ".bad-3")));
        Assert.Equal("fourth", File.ReadAllText(folder.File(Main + ".bad-4")));
        Assert.Equal("fifth", File.ReadAllText(folder.File(Main + ".bad-5")));
        Assert.Equal("not a number", File.ReadAllText(folder.File(Main + ".bad-x")));
        Assert.Equal(1, Store.Warnings(world.Log));
    }

    [Theory]
    [InlineData("named pipe", Main)]
    [InlineData("named pipe", Bak)]
    [InlineData("device", Main)]
    [InlineData("socket", Main)]
    [InlineData("sparse 3 GB file", Main)]
    public void Something_other_than_a_file_in_the_stores_place_never_holds_up_the_launch(string what, string where)
    {
        // Special depends on mkfifo and on paths under /dev, so on Windows the case ends here
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        using var folder = new TempFolder();
        // The healthy file goes in the other place, so the expected values can come from there
        // alone.
        if (where == Main) File.WriteAllBytes(folder.File(Bak), GoodBackup);
        else File.WriteAllBytes(folder.File(Main), Good);
        Special.Make(what, folder.File(where));

        // Opening a named pipe for reading normally blocks until a writer appears; Promptly turns
        // such a wait into a failed test.
        var world = SafeFileTests.Promptly(() => Store.Launch(folder.Path));

        Assert.Equal(where == Main ? BackupValues : GoodValues, world.Prefs.Values);
        // An unusable main file costs one warning, but an unusable backup costs none while the
        // main file is good.
        Assert.Equal(where == Main ? 1 : 0, Store.Warnings(world.Log));
        // Saving replaces whatever was there with a real file, without writing into it.
        world.Prefs.SetInt("apples", 5);
        // Two saves are needed to test both places: the first puts 5 in the main file, and the
        // second moves that state to the backup and leaves 6 in the main file.
        world.Prefs.SetInt("apples", 6);
        Assert.Equal(6, Store.Parse(folder.File(Main))!["apples"]);
        Assert.Equal(5, Store.Parse(folder.File(Bak))!["apples"]);
    }

    /// <summary>Bad values: each costs only its own key, which takes the backup's value when the backup has a good one.</summary>
    public static TheoryData<string, string, string, bool> BadValueCases()
    {
        var data = new TheoryData<string, string, string, bool>();
        foreach (bool withBackup in new[] { false, true })
        {
            // The second item is raw JSON text placed after the key, so a string brings its own
            // quotes. The third is the wording expected in the warning. Each of the 13 rows runs
            // with and without a backup, which makes 26 cases.
            data.Add("apples", "\"12\"", "is not a number", withBackup);
            data.Add("apples", "12.5", "is not a 32-bit whole number", withBackup);
            // 12.0 and 1e2 are whole numbers in value but are still refused, because they are
            // written with a fraction or an exponent.
            data.Add("apples", "12.0", "is not a 32-bit whole number", withBackup);
            data.Add("apples", "1e2", "is not a 32-bit whole number", withBackup);
            // One above int.MaxValue; the row with -2147483649 is one below int.MinValue.
            data.Add("inpos_gold", "2147483648", "is not a 32-bit whole number", withBackup);
            data.Add("inpos_gold", "99999999999", "is not a 32-bit whole number", withBackup);
            data.Add("inpos_gold", "-2147483649", "is not a 32-bit whole number", withBackup);
            data.Add("apples", "[12]", "is not a number", withBackup);
            data.Add("apples", "{\"n\": [1, {\"m\": 2}]}", "is not a number", withBackup);
            data.Add("apples", "null", "is not a number", withBackup);
            data.Add("agreed", "true", "is not a number", withBackup);
            // Placed after the key this gives "apples": 1, "apples": 2. Neither value is used, so
            // the key is lost or comes from the backup.
            data.Add("apples", "1, \"apples\": 2", "appears twice", withBackup);
            // Both bad and repeated: the first problem met is the one reported, and there is still
            // just one warning.
            data.Add("apples", "\"x\", \"apples\": 2", "is not a number", withBackup);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadValueCases))]
    public void A_bad_value_costs_only_its_own_key_with_one_warning_naming_it(string key, string value, string problem, bool withBackup)
    {
        using var folder = new TempFolder();
        var values = new Dictionary<string, string> { ["apples"] = "12", ["inpos_gold"] = "40", ["agreed"] = "1" };
        values[key] = value;
        // The JSON is joined by hand because the bad value has to go in exactly as written, which
        // a serializer would not allow.
        File.WriteAllText(folder.File(Main), "{\"format\": 1, \"values\": {" + string.Join(", ", values.Select(v => $"\"{v.Key}\": {v.Value}")) + "}}");
        if (withBackup) File.WriteAllBytes(folder.File(Bak), GoodBackup);

        var world = Store.Launch(folder.Path);

        var expected = new Dictionary<string, int>(GoodValues);
        expected.Remove(key);
        // With apples bad and a backup present, apples becomes 7 from the backup while inpos_gold
        // stays 40 from the main file.
        if (withBackup) expected[key] = BackupValues[key];
        Assert.Equal(expected, world.Prefs.Values);
        Assert.Equal(1, Store.Warnings(world.Log));
        string outcome = withBackup ? $"using the backup's value {BackupValues[key]}." : "it reads 0 until it is set again.";
        Assert.Equal($"Saved data: \"{key}\" in {folder.File(Main)} {problem}; {outcome}", Store.WarningText(world.Log));
        // Nothing is moved aside: the file is the player's latest state, bad key and all, until the next save.
        Assert.Equal(withBackup ? [Main, Bak] : [Main], folder.Names());

        // The first save does not make the partly bad file the backup; the launch after it is quiet.
        world.Prefs.SetInt("apples", 99);
        // The save rewrites the whole file from the values in memory, which drops the bad entry.
        // With inpos_gold bad and no backup, the file ends up with just apples 99 and agreed 1, so
        // the next launch has nothing to warn about.
        var written = new Dictionary<string, int>(expected) { ["apples"] = 99 };
        Assert.Equal(written, Store.Parse(folder.File(Main)));
        if (withBackup) Assert.Equal(BackupValues, Store.Parse(folder.File(Bak)));
        else Assert.False(File.Exists(folder.File(Bak)));
        var next = Store.Launch(folder.Path);
        Assert.Equal(written, next.Prefs.Values);
        Assert.Equal(0, Store.Warnings(next.Log));
    }

    [Fact]
    public void A_bad_value_in_the_backup_is_not_taken_over_and_a_restored_backup_keeps_its_good_values()
    {
        using var folder = new TempFolder();
        // inpos_gold is bad in both files, as 1e3 here and as a quoted "25" in the backup, so it
        // must be absent from the values. That costs one warning, not one for each file.
        File.WriteAllBytes(folder.File(Main), Utf8("""{"format": 1, "values": {"apples": 12, "inpos_gold": 1e3, "agreed": 1}}"""));
        File.WriteAllBytes(folder.File(Bak), Utf8("""{"format": 1, "values": {"apples": 7, "inpos_gold": "25", "agreed": 1}}"""));

        var world = Store.Launch(folder.Path);
        Assert.Equal(new Dictionary<string, int> { ["apples"] = 12, ["agreed"] = 1 }, world.Prefs.Values);
        Assert.Equal(1, Store.Warnings(world.Log));

        // A damaged main file and a backup with one bad value: the backup's good values come back.
        using var other = new TempFolder();
        File.WriteAllBytes(other.File(Main), Utf8("{\"format\": 1, \"val"));
        File.WriteAllBytes(other.File(Bak), Utf8("""{"format": 1, "values": {"apples": 7, "inpos_gold": "25", "agreed": 1}}"""));
        var restored = Store.Launch(other.Path);
        Assert.Equal(new Dictionary<string, int> { ["apples"] = 7, ["agreed"] = 1 }, restored.Prefs.Values);
        // Two problems lie behind these two warnings: the cut-off main file and the quoted
        // inpos_gold in the backup that replaces it.
        Assert.Equal(2, Store.Warnings(restored.Log));
    }

    static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Fills the array with the low eight bits of successive numbers from a GameRandom built on the
    /// given seed, then overwrites the first two bytes. The length must therefore be at least 2.
    /// </summary>
    static byte[] RandomBytes(ulong seed, int length)
    {
        var random = new GameRandom(seed);
        var bytes = new byte[length];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)random.NextUInt();
        // Never valid JSON by chance: '{' cannot be followed by an unquoted byte.
        bytes[0] = (byte)'{';
        // 0xFF cannot occur anywhere in UTF-8 text, so the bytes fail as text as well as JSON.
        bytes[1] = 0xFF;
        return bytes;
    }
}
