using Skyknight.Platform.Replays;

namespace Skyknight.Platform.Tests.Replays;

public class ReplayRedactionTests
{
    /// <summary>
    /// The folders lie inside one another, and the most specific has to win: a path in the data
    /// folder must not come out as ~/.local and so on. The slash ending the config folder is not
    /// swallowed with it. The root and the null entry must replace nothing, as the /usr row shows.
    /// </summary>
    static readonly ReplayRedaction Folders = new(
    [
        ("/home/alice/.local/share/skyknight", "<data folder>"),
        ("/home/alice/.config/skyknight/", "<config folder>"),
        ("/home/alice", "~"),
        ("/", "<root>"),
        (null, "<none>"),
    ]);

    /// <summary>
    /// A folder matches only as a whole name: a quote, a full stop, a slash or the end of the text
    /// may follow it, but alicex and alice-2 are other folders and stay.
    /// </summary>
    [Theory]
    [InlineData("Saved data: /home/alice/.local/share/skyknight/prefs.json", "Saved data: <data folder>/prefs.json")]
    [InlineData("Settings: /home/alice/.config/skyknight/settings.json could not be used", "Settings: <config folder>/settings.json could not be used")]
    [InlineData("cannot write /home/alice/Pictures/x.png", "cannot write ~/Pictures/x.png")]
    [InlineData("/home/alice", "~")]
    [InlineData("'/home/alice' and /home/alice.", "'~' and ~.")]
    [InlineData("/home/alicex/file and /home/alice-2/file", "/home/alicex/file and /home/alice-2/file")]
    [InlineData("nothing to see", "nothing to see")]
    [InlineData("/usr/share/skyknight", "/usr/share/skyknight")]
    public void The_recorders_folders_are_named_by_stand_ins(string text, string redacted) =>
        Assert.Equal(redacted, Folders.Apply(text));

    [Fact]
    public void A_recording_names_no_folder_of_the_player_who_made_it()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string data = Path.Combine(Path.GetTempPath(), "skyknight-redaction-" + Guid.NewGuid().ToString("N"));
        var world = new World();
        // Logged before the recorder is attached, so this line travels in the header's log; the
        // warning below comes after and goes through the stream. Both ways have to be redacted.
        world.Log.Info("Saved data: " + Path.Combine(data, "prefs.json"));
        // The redaction is set before Attach, because the log lines already there are gathered
        // into the header. The null stands for a folder that is not given.
        var recorder = new ReplayRecorder(new ReplayHeader { Scene = "none" }) { Redaction = ReplayRedaction.ForFolders(data, null, Path.Combine(home, ".cache", "skyknight")) };
        recorder.Attach(world);
        world.Sharing.CacheFolder = Path.Combine(home, ".cache", "skyknight");
        world.Log.Warning("Share: the picture could not be written (" + Path.Combine(home, ".cache", "skyknight", "share.png") + ": disk full)");
        world.Step(1f / 60f);

        var bytes = recorder.ToFile();
        // Decoding the binary file as UTF-8 spoils the bytes that are not text but leaves readable
        // paths intact, which is enough for the searches.
        string text = System.Text.Encoding.UTF8.GetString(bytes);
        Assert.DoesNotContain(data, text, StringComparison.Ordinal);
        // A home as short as / would be found in nearly any text, so the search is left out for
        // it.
        if (home.Length >= 3) Assert.DoesNotContain(home, text, StringComparison.Ordinal);
        Assert.DoesNotContain(Environment.UserName + "/", text, StringComparison.Ordinal);
        var file = ReplayFile.Parse(bytes, "t");
        Assert.Contains(file.Header.Log, l => l.Text == "Saved data: <data folder>/prefs.json");

        // Played back, the cache folder is known to be there, by its stand-in.
        var player = new ReplayPlayer(file);
        var replayed = new World();
        player.Prepare(replayed);
        while (player.TryBeginFrame(out float dt)) replayed.Step(dt);
        Assert.Equal("<cache folder>", replayed.Sharing.CacheFolder);
        Assert.True(replayed.Log.Contains("Share: the picture could not be written (<cache folder>/share.png: disk full)"));
    }
}
