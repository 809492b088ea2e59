/*
 * Checks what the preferences store writes to disk and reads back when nothing interferes with its
 * process. Most of the tests launch a world on a temporary folder, set values through Prefs and
 * look at the resulting files; a relaunch is a second world on the same folder. There is no
 * explicit save step, since SetInt writes at once, and the expected backups depend on that. The
 * test of a damaged file drives the backend directly instead.
 */
namespace Skyknight.Platform.Tests.Storage;

public class StoreOnDiskTests
{
    [Fact]
    public void On_the_first_launch_every_key_reads_zero_and_nothing_is_written_until_a_value_is_set()
    {
        using var folder = new TempFolder();
        // Two missing levels, so the first save has to create the whole path and not just the last
        // folder.
        var data = Path.Combine(folder.Path, "not", "yet");

        var world = Store.Launch(data);

        Assert.Equal(0, world.Prefs.GetInt("apples"));
        Assert.Equal(0, world.Prefs.GetInt("inpos_gold"));
        Assert.Equal(0, world.Prefs.GetInt("agreed"));
        Assert.False(world.Prefs.HasKey("apples"));
        Assert.False(Directory.Exists(data));
        Assert.Equal(0, Store.Warnings(world.Log));

        world.Prefs.SetInt("agreed", 1);
        Assert.True(File.Exists(Path.Combine(data, FilePrefsBackend.FileName)));
    }

    [Fact]
    public void Values_survive_a_relaunch_exactly()
    {
        using var folder = new TempFolder();
        // Covers both ends of the int range, a stored zero, keys that JSON must escape, a key
        // outside ASCII and an empty key. Comparing the whole dictionary also catches a key that
        // was dropped or added.
        var values = new Dictionary<string, int>
        {
            ["apples"] = 35,
            ["inpos_gold"] = int.MaxValue,
            ["agreed"] = 1,
            ["debt"] = int.MinValue,
            ["zero"] = 0,
            ["quote\" and \\ backslash"] = -1,
            ["päť ☁"] = 7,
            [""] = 3,
        };

        var first = Store.Launch(folder.Path);
        foreach (var (key, value) in values) first.Prefs.SetInt(key, value);

        var second = Store.Launch(folder.Path);
        Assert.Equal(values, second.Prefs.Values);
        Assert.Equal(0, second.Prefs.GetInt("never written"));
        Assert.Equal(0, Store.Warnings(first.Log) + Store.Warnings(second.Log));
    }

    [Fact]
    public void The_file_is_readable_json_with_sorted_keys()
    {
        using var folder = new TempFolder();
        var world = Store.Launch(folder.Path);
        // Set out of alphabetical order, so the sorted text can only come from the writer. The
        // expected text has plain line feeds on every system and ends with one.
        world.Prefs.SetInt("inpos_gold", 40);
        world.Prefs.SetInt("apples", 12);
        world.Prefs.SetInt("agreed", 1);

        Assert.Equal(
            "{\n  \"format\": 1,\n  \"values\": {\n    \"agreed\": 1,\n    \"apples\": 12,\n    \"inpos_gold\": 40\n  }\n}\n",
            File.ReadAllText(folder.File(FilePrefsBackend.FileName)));
    }

    [Fact]
    public void Each_save_keeps_the_previous_good_file_as_the_backup()
    {
        using var folder = new TempFolder();
        var world = Store.Launch(folder.Path);

        world.Prefs.SetInt("apples", 1);
        // The first save had no earlier file to keep.
        Assert.False(File.Exists(folder.File("prefs.json.bak")));

        // The file goes from apples 1 to apples 2 and then to apples 2 with gold 20, so the backup
        // ends as the middle state.
        world.Prefs.SetInt("apples", 2);
        world.Prefs.SetInt("inpos_gold", 20);

        Assert.Equal(new Dictionary<string, int> { ["apples"] = 2, ["inpos_gold"] = 20 }, Store.Parse(folder.File("prefs.json")));
        Assert.Equal(new Dictionary<string, int> { ["apples"] = 2 }, Store.Parse(folder.File("prefs.json.bak")));
        Assert.Equal(["prefs.json", "prefs.json.bak"], folder.Names());
    }

    [Fact]
    public void A_file_not_known_to_be_good_never_pushes_out_the_backup()
    {
        // As after a launch that could neither move a damaged file aside nor write over it.
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("prefs.json"), "{ damaged");
        File.WriteAllText(folder.File("prefs.json.bak"), """{"format": 1, "values": {"inpos_gold": 500}}""");
        // Load is not called, so this backend has no evidence that the prefs.json it finds is
        // good.
        var backend = new FilePrefsBackend(folder.Path);
        var log = new GameLog(null);

        Assert.True(backend.Save(new Dictionary<string, int> { ["inpos_gold"] = 510 }, log));
        Assert.Equal(new Dictionary<string, int> { ["inpos_gold"] = 500 }, Store.Parse(folder.File("prefs.json.bak")));

        // The file now on disk is the 510 this backend wrote itself, so this time it does replace
        // the 500 in the backup.
        Assert.True(backend.Save(new Dictionary<string, int> { ["inpos_gold"] = 520 }, log));
        Assert.Equal(new Dictionary<string, int> { ["inpos_gold"] = 510 }, Store.Parse(folder.File("prefs.json.bak")));
    }

    [Fact]
    public void Without_a_data_folder_the_game_runs_in_memory_after_one_warning()
    {
        var world = Store.Launch(null);
        // Both saves have nowhere to go, yet the warning count must stay at one.
        world.Prefs.SetInt("apples", 3);
        world.Prefs.SetInt("apples", 4);

        Assert.Equal(4, world.Prefs.GetInt("apples"));
        Assert.Equal(1, Store.Warnings(world.Log));
    }
}
