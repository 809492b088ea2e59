/*
 * Shares the results screen through a fake capture and checks the PNG on disk, the texts given to
 * the share sheet and clipboard, and the behaviour when time stands still or the file cannot be
 * written. Each test points Sharing at its cache folder, capture and screen size, then triggers
 * the share and steps a frame or more, since the picture is taken as the frame is drawn. The store
 * link's filter is tested on its own, without a world.
 */
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Ads;

public sealed class ShareTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder name. Only the
    /// name is made here; tests that write a picture create the folder.
    /// </summary>
    readonly string _cache = Path.Combine(Path.GetTempPath(), "skyknight-share-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder may not exist, as in the link and failed-write tests, and deleting a missing one
    /// would throw.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_cache)) Directory.Delete(_cache, recursive: true);
    }

    sealed class FakeScreen(int w, int h) : IScreenCapture
    {
        public bool TryCapture(out int width, out int height, out byte[] rgb, out string? error)
        {
            width = w;
            height = h;
            rgb = new byte[w * h * 3];
            // The cast keeps the low byte, so values wrap: i = 37 gives 259, stored as 3. The
            // picture is varied but repeatable.
            for (int i = 0; i < rgb.Length; i++) rgb[i] = (byte)(i * 7);
            error = null;
            return true;
        }
    }

    [Theory]
    [InlineData(0f, "This is my score: 0")]
    [InlineData(150f, "This is my score: 150")]
    public void Sharing_writes_the_screen_as_a_png_and_hands_over_the_score_texts(float score, string subject)
    {
        Directory.CreateDirectory(_cache);
        var g = new GameWorld(Scenes.GameOver);
        g.World.Sharing.CacheFolder = _cache;
        g.World.Sharing.Capture = new FakeScreen(64, 36);
        g.World.Sharing.ScreenWidth = 64;
        g.World.Sharing.ScreenHeight = 36;
        string? clip = null;
        g.World.Sharing.Clipboard = t => { clip = t; return true; };
        g.Step(2);
        // Set after the scene has started and just before the click, so the share must read the
        // score when it is pressed.
        IngameScore.score = score;
        g.World.Ui.Press(ObjectNames.ShareButton);
        g.World.Ui.Release(ObjectNames.ShareButton);
        g.Step(2);
        var file = Path.Combine(_cache, "sharedImage.png");
        var png = File.ReadAllBytes(file);
        Assert.Equal([0x89, 0x50, 0x4E, 0x47], png[..4]);
        // A PNG has an 8-byte signature, then the header chunk's 4-byte length and 4-byte type, so
        // width starts at byte 16 and height at 20, high byte first.
        Assert.Equal(64, (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19]);
        Assert.Equal(36, (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23]);
        Assert.Equal(2, png[25]); // RGB, no alpha
        var sheet = (ToastShareSheet)g.World.Sharing.Sheet!;
        Assert.Equal(subject, sheet.LastSubject);
        Assert.StartsWith("Can you beat my score? Download this game: ", sheet.LastText);
        Assert.Contains(subject, clip);
        Assert.NotNull(g.World.Find("ShareNotice"));
    }

    [Fact]
    public void A_share_at_time_scale_zero_still_works_and_replaces_the_earlier_picture()
    {
        Directory.CreateDirectory(_cache);
        var g = new GameWorld(Scenes.GameOver);
        g.World.Sharing.CacheFolder = _cache;
        g.World.Sharing.Capture = new FakeScreen(8, 8);
        g.World.Sharing.ScreenWidth = 8;
        g.World.Sharing.ScreenHeight = 8;
        g.Step(2);
        // A wait measured in scaled time would not end at zero, so the share must complete without
        // one.
        g.World.Time.timeScale = 0f;
        var share = g.World.FindObjectOfType<Share>()!;
        share.sharenow();
        g.Step();
        share.sharenow();
        g.Step();
        // Both shares write to the same file name, so two shares leave one file.
        Assert.Single(Directory.GetFiles(_cache));
        Assert.Equal(2, ((ToastShareSheet)g.World.Sharing.Sheet!).Shares);
    }

    [Fact]
    public void A_picture_that_cannot_be_written_opens_no_share_and_warns_once()
    {
        var g = new GameWorld(Scenes.GameOver);
        // A NUL character is not valid in a path, so the write fails on any platform.
        g.World.Sharing.CacheFolder = Path.Combine(_cache, "missing", "\0bad");
        g.World.Sharing.Capture = new FakeScreen(8, 8);
        g.World.Sharing.ScreenWidth = 8;
        g.World.Sharing.ScreenHeight = 8;
        g.Step(2);
        g.World.FindObjectOfType<Share>()!.sharenow();
        g.Step(2);
        Assert.Equal(0, ((ToastShareSheet)g.World.Sharing.Sheet!).Shares);
        Assert.Single(g.World.Log.Lines, l => l.Text.StartsWith("Share: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://skyknight.example/play", "https://skyknight.example/play")]
    [InlineData("http://skyknight.example/play", "")]
    [InlineData("javascript:alert(1)", "")]
    [InlineData("skyknight.example", "")]
    [InlineData("https://a.example/x y", "")]
    public void Only_an_absolute_https_store_link_goes_into_the_text(string link, string kept)
    {
        // A fresh log for each case, so the count is exact: one line for a refused link, none for
        // an accepted one.
        var log = new GameLog(null);
        Assert.Equal(kept, GameConfig.SafeLink(link, log));
        Assert.Equal(kept.Length == 0 ? 1 : 0, log.Lines.Count);
    }
}
