/*
 * Fixes how KeptDocument reads and writes one file together with its ".bak" and ".bad-N"
 * companions. Read passes the bytes to a check and reports what it used, where that came from and
 * a warning; TryWriteText then decides whether the file being replaced may become the backup. That
 * decision rests on what the same instance learned from Read or its own writes, or on a check
 * given with the write. Tests of that link therefore keep one instance, while others make a new
 * one to stand for another launch. Plant creates the unusable things that the two theories share.
 */
using System.Text;

namespace Skyknight.Platform.Tests.Storage;

/// <summary>The one policy every kept file goes through: what is at the name, the backup, the byte-order mark, the cap.</summary>
public sealed class KeptDocumentTests : IDisposable
{
    readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The expected warnings spell out "doc.json" literally, so a change here must be made there
    /// too.
    /// </summary>
    const string Name = "doc.json";

    /// <summary>"ok" is usable, "ok?" has a bad value, anything else is damaged.</summary>
    static DocumentCheck Check(byte[] b) => Encoding.UTF8.GetString(b) switch
    {
        var s when s.StartsWith("ok?", StringComparison.Ordinal) => DocumentCheck.PartlyUsable,
        var s when s.StartsWith("ok", StringComparison.Ordinal) => DocumentCheck.Usable,
        _ => DocumentCheck.Damaged("not ok"),
    };

    /// <summary>
    /// Turns null into a visible word, so a failed comparison reads clearly.
    /// </summary>
    static string Text(byte[]? b) => b == null ? "(none)" : Encoding.UTF8.GetString(b);

    string Main => _dir.File(Name);
    string Bak => _dir.File(Name + ".bak");

    /// <summary>Puts something that is not a usable file at <paramref name="path"/>.</summary>
    void Plant(string what, string path)
    {
        switch (what)
        {
            case "damaged file": File.WriteAllText(path, "garbled"); break;
            case "empty file": File.WriteAllBytes(path, []); break;
            // Begins with "ok", so the check would accept it; it is 2 bytes over the cap, and only
            // the size can rule it out.
            case "file over 1 MiB": File.WriteAllBytes(path, [.. "ok"u8, .. new byte[KeptDocument.MaxBytes]]); break;
            // Holds a child folder, so setting it aside has to work for a folder that is not
            // empty.
            case "folder": Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            // Opening a pipe for reading normally waits for a writer, and there is none here.
            case "named pipe": Special.Make("named pipe", path); break;
            // Reading /dev/zero never reaches an end, so its contents cannot simply be read whole.
            case "link to a device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to a folder": File.CreateSymbolicLink(path, Directory.CreateDirectory(_dir.File("elsewhere")).FullName); break;
            // The link exists although its target does not, so a test that follows links would
            // take the name for free.
            case "link to nothing": File.CreateSymbolicLink(path, _dir.File("nowhere")); break;
            default: throw new ArgumentException(what);
        }
    }

    /// <summary>
    /// Each string must match a case in Plant, which throws on one it does not know.
    /// </summary>
    public static TheoryData<string> Unusable() =>
        ["damaged file", "empty file", "file over 1 MiB", "folder", "named pipe", "link to a device", "link to a folder", "link to nothing"];

    [Theory]
    [MemberData(nameof(Unusable))]
    public void Whatever_cannot_be_used_at_the_name_is_set_aside_once_and_the_backup_takes_its_place(string what)
    {
        // The "or" belongs to the pattern, so this skips both kinds on Windows and neither
        // elsewhere.
        if (OperatingSystem.IsWindows() && what is "named pipe" or "link to a device") return;
        File.WriteAllText(Bak, "ok old");
        Plant(what, Main);
        // Taken before Read, which moves the thing away. Links are not followed, so a link is
        // recorded as a link and not as its target.
        var kindBefore = SafeFile.KindOf(Main, followLinks: false);
        var told = new SetAsideFiles();

        // Run through Promptly because a pipe or an endless device could otherwise hold up the
        // test run.
        var read = SafeFileTests.Promptly(() => new KeptDocument(Main, told).Read(Check));

        Assert.Equal("ok old", Text(read.Bytes));
        Assert.Equal(DocumentSource.Backup, read.Source);
        // Only the start and end of the warning are compared, as the reason in the middle differs
        // from case to case.
        Assert.StartsWith(Main + " ", read.Warning, StringComparison.Ordinal);
        Assert.EndsWith(", kept as doc.json.bad-1; restored the backup.", read.Warning, StringComparison.Ordinal);
        Assert.Equal([Name], told.Names);
        // Moved as it was (a link stays a link, a folder keeps what it holds), and a real file in its place.
        Assert.Equal(kindBefore, SafeFile.KindOf(_dir.File(Name + ".bad-1"), followLinks: false));
        Assert.Equal(FileKind.File, SafeFile.KindOf(Main, followLinks: false));
        Assert.Equal("ok old", File.ReadAllText(Main));

        // Once: the next launch finds a good file and says nothing.
        var again = new KeptDocument(Main, told).Read(Check);
        Assert.Null(again.Warning);
        // Main as the source shows that the first read really wrote the backup's contents to the
        // name.
        Assert.Equal(DocumentSource.Main, again.Source);
    }

    [Theory]
    [MemberData(nameof(Unusable))]
    public void Without_a_backup_an_unusable_file_is_still_set_aside_and_the_reader_starts_afresh(string what)
    {
        if (OperatingSystem.IsWindows() && what is "named pipe" or "link to a device") return;
        Plant(what, Main);

        var read = SafeFileTests.Promptly(() => new KeptDocument(Main) { FreshWords = "using the defaults" }.Read(Check));

        Assert.Null(read.Bytes);
        // FreshWords supplies the closing words here; the default, "starting afresh", appears in
        // the test with both files damaged.
        Assert.EndsWith(", kept as doc.json.bad-1; there is no backup; using the defaults.", read.Warning, StringComparison.Ordinal);
        // Nothing is written in place of the unusable file; the name stays free until the next
        // save.
        Assert.Equal(FileKind.Missing, SafeFile.KindOf(Main, followLinks: false));
    }

    [Fact]
    public void A_missing_file_is_restored_from_its_backup_so_the_next_save_keeps_the_backup()
    {
        File.WriteAllText(Bak, "ok kept");
        var told = new SetAsideFiles();
        // One instance does both the read and the save, so the save knows what the read found.
        var document = new KeptDocument(Main, told);

        var read = document.Read(Check);

        Assert.Equal("ok kept", Text(read.Bytes));
        Assert.Equal(Main + " is missing; restored the backup.", read.Warning);
        // A missing file leaves nothing to move, so no name is recorded although there is a
        // warning.
        Assert.Empty(told.Names);
        Assert.Equal("ok kept", File.ReadAllText(Main));
        // Even a save of the defaults leaves the good backup as it was.
        Assert.True(document.TryWriteText("ok defaults", out _));
        Assert.Equal("ok defaults", File.ReadAllText(Main));
        // The restored main file already held "ok kept", so replacing it leaves that text in the
        // backup.
        Assert.Equal("ok kept", File.ReadAllText(Bak));
    }

    [Theory]
    [InlineData(true, "ok with a mark")]
    [InlineData(false, "\uFEFFok with a mark")]
    public void A_byte_order_mark_is_dropped_from_text_and_kept_in_binary_files(bool text, string seen)
    {
        File.WriteAllBytes(Main, [0xEF, 0xBB, 0xBF, .. "ok with a mark"u8]);

        // Accepts a first byte of either 'o' or 0xEF, so both cases pass the check and the text
        // alone shows whether the mark was dropped. Decoding with GetString keeps a mark, as
        // U+FEFF.
        var read = new KeptDocument(Main, text: text).Read(b => b.Length > 0 && (b[0] == 'o' || b[0] == 0xEF) ? DocumentCheck.Usable : DocumentCheck.Damaged("no"));

        Assert.Null(read.Warning);
        Assert.Equal(seen, Text(read.Bytes));
    }

    [Fact]
    public void A_partly_bad_file_stays_in_place_with_the_backup_for_its_values_and_never_becomes_the_backup()
    {
        // Matches the "ok?" arm of the check, which has to come before "ok" because both prefixes
        // fit.
        File.WriteAllText(Main, "ok? newer");
        File.WriteAllText(Bak, "ok older");
        var document = new KeptDocument(Main);

        var read = document.Read(Check);

        Assert.True(read.Partly);
        Assert.Equal(DocumentSource.Main, read.Source);
        Assert.Equal("ok? newer", Text(read.Bytes));
        // The backup's bytes come along with the main ones, so the reader can take single values
        // from it.
        Assert.Equal("ok older", Text(read.Backup));
        Assert.Null(read.Warning);
        Assert.Equal([Name, Name + ".bak"], _dir.Names());
        Assert.True(document.TryWriteText("ok mended", out _));
        // The partly bad text is overwritten without being copied, so the older good backup stays.
        Assert.Equal("ok older", File.ReadAllText(Bak));
        // Once written by us, the file is good: the next save keeps it as the backup.
        Assert.True(document.TryWriteText("ok later", out _));
        Assert.Equal("ok mended", File.ReadAllText(Bak));
    }

    [Fact]
    public void Both_damaged_are_both_set_aside_and_a_kept_file_is_never_replaced()
    {
        // Number 2 is taken while 1 is free. The next file still becomes bad-3, so numbering goes
        // past the highest in use, and the backup counts separately from 1.
        File.WriteAllText(_dir.File(Name + ".bad-2"), "earlier");
        File.WriteAllText(Main, "bad");
        File.WriteAllText(Bak, "worse");
        var told = new SetAsideFiles();

        var read = new KeptDocument(Main, told).Read(Check);

        Assert.Null(read.Bytes);
        Assert.Contains("kept as doc.json.bad-3; the backup is damaged (not ok), kept as doc.json.bak.bad-1; starting afresh.", read.Warning, StringComparison.Ordinal);
        Assert.Equal("earlier", File.ReadAllText(_dir.File(Name + ".bad-2")));
        // Recorded in the order they were set aside, main first.
        Assert.Equal([Name, Name + ".bak"], told.Names);
    }

    [Fact]
    public void A_document_written_before_it_was_read_keeps_a_backup_only_of_a_file_that_checks_out()
    {
        File.WriteAllText(Main, "garbled");
        // A new instance has read nothing, so the check passed here judges the file on disk:
        // "garbled" fails and is not kept as a backup.
        Assert.True(new KeptDocument(Main).TryWriteText("ok 1", out _, Check));
        Assert.False(File.Exists(Bak));
        // Now the file on disk is "ok 1", which passes and so becomes the backup.
        Assert.True(new KeptDocument(Main).TryWriteText("ok 2", out _, Check));
        Assert.Equal("ok 1", File.ReadAllText(Bak));
    }

    [Fact]
    public void A_reader_that_throws_finds_the_file_damaged()
    {
        File.WriteAllText(Main, "ok");
        // The text itself is fine; only the exception makes the file count as damaged, and its
        // type and message become the reason in the warning.
        var read = new KeptDocument(Main).Read(_ => throw new FormatException("a number out of range"));
        Assert.Contains("is damaged (FormatException: a number out of range), kept as doc.json.bad-1", read.Warning, StringComparison.Ordinal);
    }
}
