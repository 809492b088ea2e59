/*
 * Launches the whole game on the title scene with in-memory prefs, steps a couple of frames and
 * looks the note up by its object name. One SetAsideFiles list links the two sides: names go in by
 * hand or through a FileDocumentStore, and the menu reads them out. Each test case gets its own
 * temporary folder, which Dispose deletes with everything in it.
 */
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Menus;

/// <summary>The title screen tells the player once which damaged files the game set aside.</summary>
public sealed class SetAsideNoteTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("skyknight-setaside-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    World Launch(SetAsideFiles? told, IDocumentStore? documents = null) => SkyknightGame.CreateWorld(new GameLaunch
    {
        Assets = GameWorld.Assets,
        Prefs = new MemoryPrefsBackend(new Dictionary<string, int> { [PrefKeys.agreed] = 1 }),
        Documents = documents,
        SetAside = told,
        FirstScene = Scenes.Main,
    });

    static void Step(World w, int frames)
    {
        for (int i = 0; i < frames; i++) w.Step(GameWorld.Dt);
    }

    [Theory]
    [InlineData(new[] { "settings.json" }, "settings.json was damaged and set aside")]
    [InlineData(new[] { "settings.json", "bindings.json" }, "settings.json and bindings.json were damaged and set aside")]
    [InlineData(new[] { "prefs.json", "settings.json", "window.json" }, "prefs.json, settings.json and window.json were damaged and set aside")]
    public void The_menu_names_the_files_set_aside_once(string[] names, string expected)
    {
        var told = new SetAsideFiles();
        foreach (var n in names) told.Add(n);
        var w = Launch(told);
        Step(w, 2);

        // The lookup finds hidden objects too, so being active needs its own check, and a null
        // result further down means no note exists rather than a hidden one.
        var note = w.FindIncludingInactive(SetAsideNote.ObjectName);
        Assert.NotNull(note);
        Assert.True(note.activeInHierarchy);
        Assert.Equal(expected, note.GetComponent<UiText>()!.text);

        // Back on the menu after a run: told already, so no note.
        w.LoadSceneNow(Scenes.Main);
        Step(w, 2);
        Assert.Null(w.FindIncludingInactive(SetAsideNote.ObjectName));
    }

    [Fact]
    public void Nothing_set_aside_makes_no_note_at_all()
    {
        var w = Launch(new SetAsideFiles());
        Step(w, 2);
        Assert.Null(w.FindIncludingInactive(SetAsideNote.ObjectName));
        // A launch given no list at all must behave like one given an empty list.
        var without = Launch(null);
        Step(without, 2);
        Assert.Null(without.FindIncludingInactive(SetAsideNote.ObjectName));
    }

    [Fact]
    public void A_folder_at_the_scores_file_is_named_on_the_menu_and_the_next_best_run_is_kept_in_the_file()
    {
        // A folder under the file's name cannot be read as a document, so the store has to move it
        // away before it can write there.
        Directory.CreateDirectory(Path.Combine(_folder, BestScores.DocumentName));
        var told = new SetAsideFiles();
        // The store and the launch must share this one list, or the menu would never hear what the
        // store set aside.
        var w = Launch(told, new FileDocumentStore(_folder, told));
        Step(w, 2);

        Assert.Equal("scores.json was damaged and set aside", w.FindIncludingInactive(SetAsideNote.ObjectName)!.GetComponent<UiText>()!.text);
        // The file is read right after Add with no frame stepped, so the run must be on disk by
        // the time Add returns.
        Assert.Equal(1, BestScores.Of(w).Add(new BestRun { score = 777, seconds = 10f, date = w.UtcNow }));
        Assert.Contains("\"score\": 777", File.ReadAllText(Path.Combine(_folder, BestScores.DocumentName)), StringComparison.Ordinal);
        Assert.True(Directory.Exists(Path.Combine(_folder, BestScores.DocumentName + ".bad-1")));
    }
}
