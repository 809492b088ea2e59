/*
 * Checks GameReplays.SettingsProblem, which returns null for settings that can be played back and
 * otherwise a sentence naming the trouble. The starting point is what a real launch captures; each
 * refusal case then spoils one entry, so that entry alone can be the cause. Keys the check does
 * not know are passed over.
 */
namespace Skyknight.Game.Tests.Replays;

/// <summary>The settings a recording carries are read back as values from a stranger: each within what a launch can have.</summary>
public class ReplaySettingsTests
{
    static Dictionary<string, string> Recorded()
    {
        var world = SkyknightGame.CreateWorld(new GameLaunch { FirstScene = Scenes.Main });
        var settings = new Dictionary<string, string>(StringComparer.Ordinal);
        GameReplays.CaptureSettings(world, settings);
        return settings;
    }

    [Fact]
    public void The_settings_a_launch_records_are_good_to_play_back()
    {
        Assert.Null(GameReplays.SettingsProblem(Recorded()));
        // An empty set is accepted as well, so a missing setting is no problem in itself.
        Assert.Null(GameReplays.SettingsProblem(new Dictionary<string, string>()));
    }

    /// <summary>
    /// NaN, Infinity and 1e30 all parse as floats, so a successful parse is not enough and the
    /// range has to be checked. 99999999999 is a whole number but too large for an int. The last
    /// list holds the names a to q, 17 in all.
    /// </summary>
    [Theory]
    [InlineData("world.textScale", "1e30", "its setting world.textScale is '1e30', not a number from 1 to 2")]
    [InlineData("world.textScale", "NaN", "not a number from 1 to 2")]
    [InlineData("ads.fillRate", "-0.5", "its setting ads.fillRate is '-0.5'")]
    [InlineData("ads.rewardSeconds", "1e30", "its setting ads.rewardSeconds is '1e30'")]
    [InlineData("ads.loadDelaySeconds", "Infinity", "its setting ads.loadDelaySeconds")]
    [InlineData("ads.interstitialEvery", "0", "not a whole number from 1")]
    [InlineData("ads.interstitialEvery", "99999999999", "not a whole number from 1")]
    [InlineData("ads.enabled", "yes", "its setting ads.enabled is 'yes', not true or false")]
    [InlineData("player", "{\"format\": 1, \"musicVolume\": 1e30}", "the player's settings it holds cannot be used")]
    [InlineData("player", "not json", "the player's settings it holds cannot be used")]
    [InlineData("files.setAside", "settings.json\n\u001b]0;owned\u0007", "its list of files set aside holds a name no launch keeps")]
    [InlineData("files.setAside", "../../etc/passwd", "its list of files set aside holds a name no launch keeps")]
    [InlineData("files.setAside", "", "its list of files set aside holds a name no launch keeps")]
    [InlineData("files.setAside", "a\nb\nc\nd\ne\nf\ng\nh\ni\nj\nk\nl\nm\nn\no\np\nq", "it names 17 files set aside")]
    public void A_setting_no_launch_can_have_refuses_the_replay(string key, string value, string problem)
    {
        var settings = Recorded();
        settings[key] = value;
        // Only part of the sentence is compared, so a case may give just the piece that matters to
        // it.
        Assert.Contains(problem, GameReplays.SettingsProblem(settings), StringComparison.Ordinal);
    }

    [Fact]
    public void The_files_a_launch_set_aside_are_good_to_play_back_and_their_replay_names_them_on_the_menu()
    {
        var told = new Skyknight.Platform.SetAsideFiles();
        told.Add("settings.json");
        told.Add("scores.json.bak");
        // With no first scene the world is still empty when Record starts, and Record is told
        // which scene to use.
        var world = SkyknightGame.CreateWorld(new GameLaunch { FirstScene = null, SetAside = told });
        var recorder = GameReplays.Record(world, Scenes.Main, null, headless: true);
        // The names are stored in the order they were added, joined by line feeds, which is why a
        // name may not contain one.
        Assert.Equal("settings.json\nscores.json.bak", recorder.Header.Settings["files.setAside"]);
        Assert.Null(GameReplays.SettingsProblem(recorder.Header.Settings));
    }

    [Fact]
    public void A_setting_of_a_later_version_is_left_alone()
    {
        var settings = Recorded();
        // The same text is refused for world.textScale, so it passes here only because the key is
        // unknown.
        settings["world.somethingNew"] = "1e30";
        Assert.Null(GameReplays.SettingsProblem(settings));
    }
}
