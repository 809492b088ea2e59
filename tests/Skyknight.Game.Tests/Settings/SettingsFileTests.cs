using Skyknight.Platform;

namespace Skyknight.Game.Tests.Settings;

/// <summary>settings.json: what is written is read back, and a bad file never stops the game.</summary>
public sealed class SettingsFileTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "skyknight-settings-" + Guid.NewGuid().ToString("N"));

    public SettingsFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    string PathOf(string name) => Path.Combine(_folder, name);

    [Fact]
    public void What_is_saved_is_what_the_next_launch_reads()
    {
        var file = new SettingsFile(_folder);
        var s = new PlayerSettings
        {
            MusicVolume = 0.3f,
            EffectsVolume = 0.4f,
            MusicMuted = true,
            Fullscreen = true,
            TouchControls = TouchControlsMode.Never,
            FirstStrikeMade = true,
        };
        Assert.True(file.TrySave(s, out var failure), failure);

        var back = new SettingsFile(_folder).Load(out var warning, out bool found);
        Assert.Null(warning);
        Assert.True(found);
        Assert.Equal(0.3f, back.MusicVolume, 3);
        Assert.Equal(0.4f, back.EffectsVolume, 3);
        Assert.True(back.MusicMuted && back.Fullscreen && back.FirstStrikeMade);
        Assert.Equal(TouchControlsMode.Never, back.TouchControls);
        Assert.Contains("\"format\": 1", File.ReadAllText(file.FilePath));
        Assert.Empty(Directory.GetFiles(_folder, "*.tmp"));
    }

    [Fact]
    public void No_file_gives_the_defaults_without_a_warning()
    {
        var s = new SettingsFile(_folder).Load(out var warning, out bool found);
        Assert.Null(warning);
        Assert.False(found);
        Assert.Equal(PlayerSettings.DefaultMusicVolume, s.MusicVolume);
        Assert.Equal(PlayerSettings.DefaultEffectsVolume, s.EffectsVolume);
        Assert.Equal(TouchControlsMode.Auto, s.TouchControls);
        Assert.False(s.MusicMuted || s.Fullscreen || s.FirstStrikeMade);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("[1, 2]")]
    [InlineData("{\"musicVolume\": 0.3}")]
    [InlineData("{\"format\": 1, \"musicVolume\": 3}")]
    [InlineData("{\"format\": 1, \"musicVolume\": \"loud\"}")]
    [InlineData("{\"format\": 1, \"musicMuted\": 1}")]
    [InlineData("{\"format\": 1, \"touchControls\": \"sometimes\"}")]
    [InlineData("\0\0\0garbage")]
    public void A_bad_file_gives_the_defaults_and_one_warning(string content)
    {
        File.WriteAllText(PathOf(SettingsFile.FileName), content);
        var s = new SettingsFile(_folder).Load(out var warning);
        Assert.NotNull(warning);
        Assert.Contains("using the defaults", warning);
        Assert.Equal(PlayerSettings.DefaultMusicVolume, s.MusicVolume);
    }

    [Fact]
    public void A_bad_file_falls_back_to_the_previous_good_one()
    {
        var file = new SettingsFile(_folder);
        Assert.True(file.TrySave(new PlayerSettings { MusicVolume = 0.2f }, out _));
        Assert.True(file.TrySave(new PlayerSettings { MusicVolume = 0.6f }, out _)); // the 0.2 file is now the backup
        File.WriteAllText(file.FilePath, "{\"format\": 1, \"musicVolume\": ");
        var s = file.Load(out var warning);
        Assert.Equal(0.2f, s.MusicVolume, 3);
        Assert.Contains("previous settings", warning);
    }

    [Fact]
    public void A_file_far_too_large_is_not_read()
    {
        File.WriteAllText(PathOf(SettingsFile.FileName), "{\"format\": 1, \"x\": \"" + new string('a', 200_000) + "\"}");
        new SettingsFile(_folder).Load(out var warning);
        Assert.Contains("larger than 65536 bytes", warning);
    }

    [Fact]
    public async Task A_named_pipe_in_the_files_place_is_refused_at_once()
    {
        if (!OperatingSystem.IsLinux()) return;
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [PathOf(SettingsFile.FileName)])) mkfifo.WaitForExit();
        string? warning = null;
        var load = Task.Run(() => new SettingsFile(_folder).Load(out warning));
        // Only a guard against a hang: the read takes microseconds.
        Assert.True(await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(30))) == load, "the settings read waited on the pipe");
        Assert.Contains("named pipe", warning);
    }

    [Fact]
    public void A_newer_file_gives_what_this_game_knows_and_ignores_the_rest()
    {
        File.WriteAllText(PathOf(SettingsFile.FileName), "{\"format\": 7, \"musicVolume\": 0.25, \"reduceFlashing\": true, \"speed\": {\"x\": 1}}");
        var s = new SettingsFile(_folder).Load(out var warning);
        Assert.Null(warning);
        Assert.Equal(0.25f, s.MusicVolume, 3);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_fails_the_save_with_a_reason()
    {
        string blocker = PathOf("not-a-folder");
        File.WriteAllText(blocker, "");
        var file = new SettingsFile(Path.Combine(blocker, "config"));
        Assert.False(file.TrySave(new PlayerSettings(), out var failure));
        Assert.False(string.IsNullOrEmpty(failure));
    }

    [Fact]
    public void A_bad_file_is_reported_in_the_world_log_at_launch()
    {
        File.WriteAllText(PathOf(SettingsFile.FileName), "{ nope");
        var file = new SettingsFile(_folder);
        var settings = file.Load(out var warning);
        var world = SkyknightGame.CreateWorld(new GameLaunch { Settings = settings, SettingsStore = file, SettingsWarning = warning });
        Assert.Equal(1, world.Log.Lines.Count(l => l.Level == GameLogLevel.Warning && l.Text.StartsWith("Settings:", StringComparison.Ordinal)));
    }
}
