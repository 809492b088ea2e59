namespace Skyknight.Game;

/// <summary>Where a launch keeps the player's settings; the game hands every change back through it.</summary>
public interface ISettingsStore
{
    /// <summary>Keeps the settings for the next launch; false with the reason when that failed.</summary>
    bool TrySave(PlayerSettings settings, out string? failure);
}

/// <summary>Settings kept in memory only (headless runs, tests); the text is what a file would hold.</summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    public MemorySettingsStore(string? text = null) => Text = text;

    /// <summary>The last saved settings in the file's format; null before the first save.</summary>
    public string? Text { get; private set; }
    public int Saves { get; private set; }

    public bool TrySave(PlayerSettings settings, out string? failure)
    {
        Text = SettingsFormat.Write(settings);
        Saves++;
        failure = null;
        return true;
    }

    /// <summary>What a launch would read back: the saved settings (a bad value at its default, with a warning), or the defaults.</summary>
    public PlayerSettings Load(out IReadOnlyList<string> warnings)
    {
        var said = new List<string>();
        warnings = said;
        if (Text == null) return new PlayerSettings();
        var reading = SettingsFormat.Read(Text);
        if (reading.Problem != null)
        {
            said.Add("Settings: " + reading.Problem + "; using the defaults");
            return new PlayerSettings();
        }
        SettingsFormat.Salvage(reading, "the saved settings", null, null, said);
        return reading.Settings;
    }
}
