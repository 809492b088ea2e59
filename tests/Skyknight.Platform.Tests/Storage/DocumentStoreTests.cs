/*
 * Drives FileDocumentStore through saves and loads in a temporary folder, then inspects the files
 * left there. Load is given a check that returns null for good bytes or a reason for bad ones, and
 * hands back the bytes plus an optional warning. Together the tests fix the file layout: the
 * document at its name, the previous one at ".bak", and unusable ones moved to ".bad-N". Many
 * loads use a new store, so the result comes from disk and not from what an earlier store
 * remembers.
 */
using System.Text;

namespace Skyknight.Platform.Tests.Storage;

public class DocumentStoreTests : IDisposable
{
    readonly TempFolder _dir = new();

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each gets its own folder and
    /// this removes it.
    /// </summary>
    public void Dispose() => _dir.Dispose();

    /// <summary>A document is usable when it starts with "ok".</summary>
    static string? Check(byte[] b) => b.Length >= 2 && b[0] == 'o' && b[1] == 'k' ? null : "it does not start with ok";

    static byte[] Bytes(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void A_saved_document_reads_back_and_the_one_it_replaced_becomes_the_backup()
    {
        var store = new FileDocumentStore(_dir.Path);
        // With neither document nor backup, as on a first launch, the result is null and there is
        // no warning.
        Assert.Null(store.Load("scores.json", Check, out var none));
        Assert.Null(none);

        Assert.True(store.Save("scores.json", Bytes("ok 1"), out _));
        Assert.Equal("ok 1", Encoding.UTF8.GetString(new FileDocumentStore(_dir.Path).Load("scores.json", Check, out _)!));
        // The second save moves the contents on by one: "ok 1" goes to the backup and "ok 2" takes
        // the name.
        Assert.True(store.Save("scores.json", Bytes("ok 2"), out _));

        Assert.Equal("ok 2", File.ReadAllText(_dir.File("scores.json")));
        Assert.Equal("ok 1", File.ReadAllText(_dir.File("scores.json.bak")));
    }

    [Theory]
    [InlineData("garbled")]
    [InlineData("")]
    public void A_damaged_document_is_kept_aside_and_the_backup_restored_with_one_warning(string damaged)
    {
        // The empty case is damaged too, because the check wants at least two bytes.
        File.WriteAllText(_dir.File("scores.json"), damaged);
        File.WriteAllText(_dir.File("scores.json.bak"), "ok old");

        var bytes = new FileDocumentStore(_dir.Path).Load("scores.json", Check, out var warning);

        Assert.Equal("ok old", Encoding.UTF8.GetString(bytes!));
        Assert.NotNull(warning);
        Assert.Contains("restored the backup", warning, StringComparison.Ordinal);
        Assert.Equal(damaged, File.ReadAllText(_dir.File("scores.json.bad-1")));
        // The backup is also written back to the main name, so the next load finds a good document
        // there.
        Assert.Equal("ok old", File.ReadAllText(_dir.File("scores.json")));
    }

    [Fact]
    public void With_both_damaged_it_starts_afresh_and_loses_neither()
    {
        File.WriteAllText(_dir.File("scores.json"), "bad");
        File.WriteAllText(_dir.File("scores.json.bak"), "worse");

        Assert.Null(new FileDocumentStore(_dir.Path).Load("scores.json", Check, out var warning));

        Assert.Contains("starting afresh", warning, StringComparison.Ordinal);
        // Both originals survive under new names, and nothing is left at the main or backup name.
        Assert.Equal(["scores.json.bad-1", "scores.json.bak.bad-1"], _dir.Names());
    }

    [Theory]
    [InlineData("../scores.json")]
    [InlineData("a/b.json")]
    [InlineData("")]
    [InlineData("..")]
    public void Names_that_are_not_plain_file_names_never_reach_the_disk(string name)
    {
        var store = new FileDocumentStore(_dir.Path);
        // A refused name has no path at all, and Save reports failure instead of throwing.
        Assert.Null(store.PathOf(name));
        Assert.False(store.Save(name, Bytes("ok"), out _));
        Assert.Empty(_dir.Names());
    }

    [Fact]
    public void A_folder_that_cannot_be_written_warns_once_and_keeps_failing_quietly()
    {
        // The folder sits below "blocked", which becomes a plain file on the next line, so it
        // cannot be created.
        var store = new FileDocumentStore(Path.Combine(_dir.File("blocked"), "deeper"));
        File.WriteAllText(_dir.File("blocked"), "a file where the folder should be");
        Assert.False(store.Save("scores.json", Bytes("ok"), out var first));
        Assert.False(store.Save("scores.json", Bytes("ok"), out var second));
        Assert.NotNull(first);
        // The warning comes with the first failure only; the false result still tells the caller
        // about the second.
        Assert.Null(second);
    }

    [Fact]
    public void A_document_with_a_byte_order_mark_is_read_as_it_is_and_not_called_damaged()
    {
        // The check looks for 'o' in the first byte, so it passes only if the three mark bytes are
        // dropped before it runs. The different backup text would reveal a wrong restore.
        File.WriteAllBytes(_dir.File("scores.json"), [0xEF, 0xBB, 0xBF, .. Bytes("ok 777")]);
        File.WriteAllText(_dir.File("scores.json.bak"), "ok 666");

        var bytes = new FileDocumentStore(_dir.Path).Load("scores.json", Check, out var warning);

        Assert.Null(warning);
        Assert.Equal("ok 777", Encoding.UTF8.GetString(bytes!));
        Assert.Equal(["scores.json", "scores.json.bak"], _dir.Names());
    }

    [Fact]
    public void A_folder_at_the_name_goes_aside_once_the_backup_is_restored_and_saves_land_in_the_file()
    {
        Directory.CreateDirectory(_dir.File("scores.json"));
        File.WriteAllText(_dir.File("scores.json.bak"), "ok old");
        var told = new SetAsideFiles();
        var store = new FileDocumentStore(_dir.Path, told);

        Assert.Equal("ok old", Encoding.UTF8.GetString(store.Load("scores.json", Check, out var warning)!));
        // Works because the load has already moved the folder away and put a real file at the
        // name.
        Assert.True(store.Save("scores.json", Bytes("ok new"), out var failed));

        Assert.Contains("kept as scores.json.bad-1; restored the backup.", warning, StringComparison.Ordinal);
        Assert.Null(failed);
        Assert.Equal("ok new", File.ReadAllText(_dir.File("scores.json")));
        Assert.True(Directory.Exists(_dir.File("scores.json.bad-1")));
        // The record holds the document's own name, not the ".bad-1" name it was moved to.
        Assert.Equal(["scores.json"], told.Names);
    }
}
