using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Logging;
using Skyknight.Platform;
using Skyknight.Platform.Replays;

namespace Skyknight.Game;

/// <summary>
/// Recording a launch of the game and playing one back: which settings change how the game plays
/// (they go into a recording's header), and the world a replay plays into, with a scratch store
/// that starts as the recorded launch's did and is never written anywhere.
/// </summary>
public static class GameReplays
{
    /// <summary>The version that recorded a replay, shown with it.</summary>
    public static string GameVersion { get; } =
        typeof(GameReplays).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";

    /// <summary>
    /// Starts recording a world that is about to build its first scene (call it from
    /// <see cref="GameLaunch.BeforeFirstScene"/>). <paramref name="launchId"/> is the name the
    /// recording will be kept under (null when it is kept only if the game fails).
    /// </summary>
    public static ReplayRecorder Record(World world, string firstScene, string? launchId, bool headless, PlayerFolders? folders = null)
    {
        world.Replays.LaunchId = launchId;
        var header = new ReplayHeader { Scene = firstScene, Id = launchId, Headless = headless, GameVersion = GameVersion };
        CaptureSettings(world, header.Settings);
        // Where the player's folders are stays out of the recording: it names their home folder and
        // user name. Only whether the launch had each is kept (the privacy terms name the folders
        // it had), and the text names them by stand-ins.
        if (folders?.Data != null) header.Settings[FolderData] = ReplayRedaction.DataFolder;
        if (folders?.Config != null) header.Settings[FolderConfig] = ReplayRedaction.ConfigFolder;
        if (folders?.Cache != null) header.Settings[FolderCache] = ReplayRedaction.CacheFolder;
        var recorder = new ReplayRecorder(header) { Redaction = ReplayRedaction.ForFolders(folders?.Data, folders?.Config, folders?.Cache) };
        recorder.Attach(world);
        // The player's own bindings (the defaults come with the game).
        header.Bindings.Clear();
        header.Bindings.AddRange(ControlBindings.Of(world).User);
        // The files set aside so far, by name: the replay's menu tells of them as this launch's does.
        if (world.Services.Get<SetAsideFiles>() is { } setAside && setAside.Names is { Count: > 0 } names) header.Settings[SetAsideKey] = string.Join('\n', names);
        return recorder;
    }

    const string FolderData = "folders.data";
    const string FolderConfig = "folders.config";
    const string FolderCache = "folders.cache";

    /// <summary>A world that plays <paramref name="player"/>'s recording from its first frame: nothing it does reaches the disk.</summary>
    public static World CreateReplayWorld(ReplayPlayer player, ILogger? logger = null, GameAssets? assets = null)
    {
        var h = player.Header;
        return SkyknightGame.CreateWorld(new GameLaunch
        {
            Seed = h.Seed,
            Prefs = new MemoryPrefsBackend(h.Prefs),
            Documents = new MemoryDocumentStore(),
            Settings = PlayerSettingsOf(h.Settings),
            SettingsStore = new MemorySettingsStore(),
            Logger = logger,
            Assets = assets,
            FirstScene = h.Scene,
            // No folder: changes of the bindings in the replay stay in memory.
            ConfigFolder = null,
            // The folders the recorded launch had, by their stand-ins (an older file's paths are not shown).
            Folders = h.Settings.ContainsKey(FolderData) || h.Settings.ContainsKey(FolderConfig) || h.Settings.ContainsKey(FolderCache)
                ? new PlayerFolders(
                    h.Settings.ContainsKey(FolderData) ? ReplayRedaction.DataFolder : null,
                    h.Settings.ContainsKey(FolderConfig) ? ReplayRedaction.ConfigFolder : null,
                    h.Settings.ContainsKey(FolderCache) ? ReplayRedaction.CacheFolder : null)
                : null,
            StartedUtc = h.StartedUtc,
            SetAside = SetAsideOf(h.Settings),
            // The build that recorded it, as its own settings panel showed.
            Version = h.GameVersion,
            BeforeFirstScene = w =>
            {
                var bindings = new ControlBindings(null, KeyBindings.DefaultsOf(w), h.Bindings);
                w.Services.Set(bindings);
                bindings.Apply(w.Input);
                ApplySettings(w, h.Settings);
                player.Prepare(w);
            },
        });
    }

    /// <summary>The files a recorded launch had set aside when it began (none: an empty list, as a launch with none has).</summary>
    static SetAsideFiles SetAsideOf(IReadOnlyDictionary<string, string> from)
    {
        var files = new SetAsideFiles();
        if (from.TryGetValue(SetAsideKey, out var names) && SetAsideProblem(names) == null)
            foreach (var name in names.Split('\n')) files.Add(name);
        return files;
    }

    /// <summary>The most files a launch keeps (each with its backup): more names than that are no launch's.</summary>
    const int MostSetAside = 16;

    /// <summary>Why a recording's list of set-aside files is none a launch could have made (the menu shows them), or null.</summary>
    static string? SetAsideProblem(string names)
    {
        var list = names.Split('\n');
        if (list.Length > MostSetAside) return "it names " + list.Length.ToString(CultureInfo.InvariantCulture) + " files set aside, more than a launch keeps";
        foreach (var name in list)
        {
            // The game's own file names: short, plain, nothing to print but letters, digits and dots.
            if (name.Length is 0 or > 32 || name.AsSpan().IndexOfAnyExcept("abcdefghijklmnopqrstuvwxyz0123456789._-") >= 0)
                return "its list of files set aside holds a name no launch keeps";
        }
        return null;
    }

    /// <summary>The settings in effect that change how the game plays, by name.</summary>
    public static void CaptureSettings(World world, IDictionary<string, string> into)
    {
        var c = CultureInfo.InvariantCulture;
        // The player's settings as settings.json holds them, so every setting (those added later too) goes with the recording.
        into[PlayerSettingsKey] = SettingsFormat.Write(SettingsKeeper.Of(world).Settings);
        // What the engine was told to do for the player's comfort changes what the scenes hold.
        into["world.reduceFlashing"] = world.Graphics.reduceFlashing ? "true" : "false";
        into["world.textScale"] = world.Ui.textScale.ToString("R", c);
        var ads = world.Ads.Settings;
        into["ads.enabled"] = ads.Enabled ? "true" : "false";
        into["ads.loadDelaySeconds"] = ads.LoadDelaySeconds.ToString("R", c);
        into["ads.fillRate"] = ads.FillRate.ToString("R", c);
        into["ads.rewardSeconds"] = ads.RewardSeconds.ToString("R", c);
        into["ads.noAdsRewardSeconds"] = ads.NoAdsRewardSeconds.ToString("R", c);
        into["ads.interstitialEvery"] = ads.InterstitialEvery.ToString(c);
    }

    const string PlayerSettingsKey = "player";
    const string SetAsideKey = "files.setAside";

    /// <summary>The player's settings as a recording began (the defaults when it holds none, or none this version reads).</summary>
    public static PlayerSettings PlayerSettingsOf(IReadOnlyDictionary<string, string> from) =>
        from.TryGetValue(PlayerSettingsKey, out var text) ? SettingsFormat.Read(text).Settings : new PlayerSettings();

    /// <summary>
    /// Why a recording's settings cannot be a launch's of this game, or null: a replay may come from
    /// anyone, so each value the game reads back is checked against what a launch can have (names
    /// it does not know, from a later version, are left alone).
    /// </summary>
    public static string? SettingsProblem(IReadOnlyDictionary<string, string> from)
    {
        var c = CultureInfo.InvariantCulture;
        foreach (var key in (ReadOnlySpan<string>)["world.reduceFlashing", "ads.enabled"])
        {
            if (from.TryGetValue(key, out var b) && b is not ("true" or "false")) return "its setting " + key + " is '" + b + "', not true or false";
        }
        (string Key, float Min, float Max)[] ranges =
        [
            ("world.textScale", 1f, UiSystem.MaxTextScale), ("ads.loadDelaySeconds", 0f, MaxAdSeconds), ("ads.fillRate", 0f, 1f),
            ("ads.rewardSeconds", 0f, MaxAdSeconds), ("ads.noAdsRewardSeconds", 0f, MaxAdSeconds),
        ];
        foreach (var (key, min, max) in ranges)
        {
            if (!from.TryGetValue(key, out var text)) continue;
            if (!float.TryParse(text, NumberStyles.Float, c, out float v) || !float.IsFinite(v) || v < min || v > max)
                return "its setting " + key + " is '" + text + "', not a number from " + min.ToString(c) + " to " + max.ToString(c);
        }
        if (from.TryGetValue("ads.interstitialEvery", out var every) && (!int.TryParse(every, NumberStyles.None, c, out int n) || n < 1))
            return "its setting ads.interstitialEvery is '" + every + "', not a whole number from 1";
        if (from.TryGetValue(SetAsideKey, out var setAside) && SetAsideProblem(setAside) is { } setAsideProblem) return setAsideProblem;
        if (from.TryGetValue(PlayerSettingsKey, out var player) && SettingsFormat.Read(player) is { Clean: false } reading)
            return "the player's settings it holds cannot be used (" + (reading.Problem ?? string.Join("; ", reading.BadValues.Values)) + ")";
        return null;
    }

    /// <summary>Longest wait of an advertisement a launch can be set to (the settings file allows a minute).</summary>
    const float MaxAdSeconds = 3600f;

    /// <summary>Puts recorded settings in effect; names it does not know (from a later version) are left alone.</summary>
    public static void ApplySettings(World world, IReadOnlyDictionary<string, string> from)
    {
        if (from.TryGetValue("world.reduceFlashing", out var flashing)) world.Graphics.reduceFlashing = flashing == "true";
        world.Ui.textScale = Float(from, "world.textScale", world.Ui.textScale);
        var ads = world.Ads.Settings;
        world.Ads.Settings = new AdSettings
        {
            Enabled = from.TryGetValue("ads.enabled", out var e) ? e == "true" : ads.Enabled,
            LoadDelaySeconds = Float(from, "ads.loadDelaySeconds", ads.LoadDelaySeconds),
            FillRate = Float(from, "ads.fillRate", ads.FillRate),
            RewardSeconds = Float(from, "ads.rewardSeconds", ads.RewardSeconds),
            NoAdsRewardSeconds = Float(from, "ads.noAdsRewardSeconds", ads.NoAdsRewardSeconds),
            InterstitialEvery = from.TryGetValue("ads.interstitialEvery", out var n) && int.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out int every) && every >= 1 ? every : ads.InterstitialEvery,
        };
    }

    static float Float(IReadOnlyDictionary<string, string> from, string key, float fallback) =>
        from.TryGetValue(key, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : fallback;
}
