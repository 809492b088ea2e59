/*
 * Checks how PlayerPrefs groups writes into one change, undoes a change that throws and holds
 * values inside a range. Most tests build it with the Store helper over a MemoryPrefsBackend and
 * watch SaveCount, noting the count first because filling the backend is a save too. Where stored
 * values are read back, Load gets a new GameLog, so its messages cannot reach the log under test.
 * The last test runs on real files to see what a change does to the backup.
 */
namespace Skyknight.Platform.Tests.Storage;

public class PrefsChangeTests
{
    /// <summary>
    /// The given values are saved to the backend before PlayerPrefs is built on it, so the prefs
    /// start out with them as if from an earlier run. With no values nothing is saved, and a key
    /// given twice keeps its last value.
    /// </summary>
    static (PlayerPrefs Prefs, MemoryPrefsBackend Backend, GameLog Log) Store(params (string Key, int Value)[] saved)
    {
        var backend = new MemoryPrefsBackend();
        var values = new Dictionary<string, int>();
        foreach (var (key, value) in saved) values[key] = value;
        var log = new GameLog(null);
        if (values.Count > 0) backend.Save(values, log);
        return (new PlayerPrefs(backend, log), backend, log);
    }

    [Fact]
    public void A_change_of_several_keys_is_written_once_with_all_of_them()
    {
        var (prefs, backend, _) = Store(("inpos_gold", 40), ("apples", 3));
        int saves = backend.SaveCount;

        prefs.Change(p =>
        {
            p.SetInt("inpos_gold", 0);
            Assert.True(p.Changing);
            // Nested changes join the outer one.
            p.Change(q => q.SetInt("apples", q.GetInt("apples") + 10));
            // The nested change has ended by now, yet nothing is written: only the end of the
            // outermost change saves.
            Assert.Equal(saves, backend.SaveCount);
        });

        Assert.Equal(saves + 1, backend.SaveCount);
        Assert.False(prefs.Changing);
        var stored = backend.Load(new GameLog(null));
        Assert.Equal(0, stored["inpos_gold"]);
        // The nested change read the 3 stored at the start and added 10.
        Assert.Equal(13, stored["apples"]);
    }

    [Fact]
    public void A_change_that_changes_nothing_writes_nothing()
    {
        var (prefs, backend, _) = Store(("apples", 3));
        int saves = backend.SaveCount;
        prefs.Change(p => p.SetInt("apples", 3));
        Assert.Equal(saves, backend.SaveCount);
    }

    /// <summary>
    /// inpos_gold is set twice before the throw, so undoing it must go back to 40 and not to the 0
    /// in between. new_key did not exist before and has to disappear, not just read as 0. The
    /// exception still reaches the caller.
    /// </summary>
    [Fact]
    public void A_change_that_fails_half_way_leaves_every_key_as_it_was_and_writes_nothing()
    {
        var (prefs, backend, _) = Store(("inpos_gold", 40), ("apples", 3));
        int saves = backend.SaveCount;

        Assert.Throws<InvalidOperationException>(() => prefs.Change(p =>
        {
            p.SetInt("inpos_gold", 0);
            p.SetInt("new_key", 5);
            p.SetInt("inpos_gold", 7);
            throw new InvalidOperationException("half way");
        }));

        Assert.Equal(saves, backend.SaveCount);
        Assert.Equal(40, prefs.GetInt("inpos_gold"));
        Assert.Equal(3, prefs.GetInt("apples"));
        Assert.False(prefs.HasKey("new_key"));
        // The store works as before afterwards.
        prefs.SetInt("apples", 4);
        // A single save right after SetInt shows that the failed change is closed; were it still
        // open, the write would be held back.
        Assert.Equal(saves + 1, backend.SaveCount);
        Assert.False(backend.Load(new GameLog(null)).ContainsKey("new_key"));
    }

    /// <summary>
    /// Both ends belong to the range: 0 and int.MaxValue pass unchanged and without a warning,
    /// while -50 and int.MinValue are raised to 0.
    /// </summary>
    [Theory]
    [InlineData(-50, 0, true)]
    [InlineData(int.MinValue, 0, true)]
    [InlineData(0, 0, false)]
    [InlineData(int.MaxValue, int.MaxValue, false)]
    public void A_range_brings_a_stored_value_inside_it_with_one_warning_naming_the_key(int stored, int used, bool warned)
    {
        var (prefs, backend, log) = Store(("inpos_gold", stored));
        int saves = backend.SaveCount;

        prefs.SetRange("inpos_gold", 0, int.MaxValue);

        Assert.Equal(used, prefs.GetInt("inpos_gold"));
        Assert.Equal(warned ? 1 : 0, Warnings(log));
        if (warned) Assert.Contains("\"inpos_gold\"", log.Lines.Last().Text, StringComparison.Ordinal);
        // Not written until something is saved.
        Assert.Equal(saves, backend.SaveCount);
    }

    [Fact]
    public void A_write_outside_the_range_stores_the_nearest_end()
    {
        var (prefs, backend, log) = Store();
        prefs.SetRange("apples", 0, 100);
        prefs.SetInt("apples", -7);
        Assert.Equal(0, prefs.GetInt("apples"));
        prefs.SetInt("apples", 1000);
        Assert.Equal(100, backend.Load(new GameLog(null))["apples"]);
        // One warning for each write that was moved: -7 up to 0 and 1000 down to 100.
        Assert.Equal(2, Warnings(log));
        // Keys without a range take any value.
        prefs.SetInt("other", -7);
        Assert.Equal(-7, prefs.GetInt("other"));
    }

    [Fact]
    public void On_disk_the_backup_after_a_change_is_the_whole_state_before_it()
    {
        using var folder = new TempFolder();
        var world = new World(new WorldOptions { PrefsBackend = new FilePrefsBackend(folder.Path) });
        world.Prefs.SetInt("inpos_gold", 40);
        world.Prefs.SetInt("apples", 9);

        // Written as two saves, this would leave 15 and 9 in the backup, a state in which the gold
        // is spent but the apples have not arrived. One save leaves 40 and 9.
        world.Prefs.Change(p =>
        {
            p.SetInt("inpos_gold", 15);
            p.SetInt("apples", 34);
        });

        Assert.Equal(new Dictionary<string, int> { ["inpos_gold"] = 40, ["apples"] = 9 }, Storage.Store.Parse(folder.File("prefs.json.bak")));
        Assert.Equal(new Dictionary<string, int> { ["inpos_gold"] = 15, ["apples"] = 34 }, Storage.Store.Parse(folder.File("prefs.json")));
    }

    static int Warnings(GameLog log) => log.Lines.Count(l => l.Level == GameLogLevel.Warning);
}
