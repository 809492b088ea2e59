using System.Text.Json;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The game's shipped configuration from assets/settings.json: advertising and the store link, the
/// same for every player. The player's own choices are <see cref="PlayerSettings"/>.
/// </summary>
public sealed class GameConfig
{
    public string BannerUnitId { get; init; } = "skyknight-house-banner-top";
    public string InterstitialUnitId { get; init; } = "skyknight-house-interstitial";
    public string RewardedUnitId { get; init; } = "skyknight-house-rewarded";
    public AdSettings Ads { get; init; } = new();
    /// <summary>Only ever shown or copied, never opened. Empty when the configured link was not an absolute https address.</summary>
    public string StoreLink { get; init; } = "";
    /// <summary>What was wrong with the file, for every world's log.</summary>
    public IReadOnlyList<string> Warnings { get; private set; } = [];

    /// <summary>The configuration of the world's launch.</summary>
    public static GameConfig Of(World world) => GameAssets.Of(world).Config;

    /// <summary>Reads the settings; a missing or bad file gives the defaults and one warning.</summary>
    public static GameConfig Load(string path)
    {
        var log = new GameLog(null);
        var settings = Read(path, log);
        settings.Warnings = log.Lines.Select(l => l.Text).ToArray();
        return settings;
    }

    static GameConfig Read(string path, GameLog log)
    {
        try
        {
            if (SafeFile.TryReadText(path, SafeFile.SmallFileLimit, out var text, out var refused) != ReadOutcome.Read)
            {
                log.Warning("Settings file " + path + " could not be read (" + (refused.Length > 0 ? refused : "it is missing") + "); using the defaults");
                return new GameConfig();
            }
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            var ads = root.TryGetProperty("ads", out var a) ? a : default;
            string link = root.TryGetProperty("share", out var s) && s.TryGetProperty("storeLink", out var l) ? l.GetString() ?? "" : "";
            var defaults = new AdSettings();
            return new GameConfig
            {
                BannerUnitId = Str(ads, "bannerUnitId", "skyknight-house-banner-top"),
                InterstitialUnitId = Str(ads, "interstitialUnitId", "skyknight-house-interstitial"),
                RewardedUnitId = Str(ads, "rewardedUnitId", "skyknight-house-rewarded"),
                Ads = new AdSettings
                {
                    Enabled = ads.ValueKind == JsonValueKind.Object && ads.TryGetProperty("enabled", out var e) ? e.GetBoolean() : defaults.Enabled,
                    LoadDelaySeconds = Num(ads, "loadDelaySeconds", defaults.LoadDelaySeconds, 0f, 60f),
                    FillRate = Num(ads, "fillRate", defaults.FillRate, 0f, 1f),
                    RewardSeconds = Num(ads, "rewardSeconds", defaults.RewardSeconds, 0f, 60f),
                    InterstitialEvery = (int)Num(ads, "interstitialEvery", defaults.InterstitialEvery, 1f, 100f),
                },
                StoreLink = SafeLink(link, log),
            };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or FormatException)
        {
            log?.Warning("Settings file " + path + " could not be read (" + ex.Message + "); using the defaults");
            return new GameConfig();
        }
    }

    /// <summary>The store link goes into a text players copy and paste: an absolute https address or nothing.</summary>
    public static string SafeLink(string link, GameLog? log)
    {
        if (string.IsNullOrEmpty(link)) return "";
        if (Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && !link.Any(char.IsControl) && !link.Contains(' '))
            return uri.AbsoluteUri;
        log?.Warning("The store link in the settings is not an absolute https address; it is left out of shared texts");
        return "";
    }

    static string Str(JsonElement e, string name, string fallback) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : fallback;

    static float Num(JsonElement e, string name, float fallback, float min, float max) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle())
            ? Math.Clamp(v.GetSingle(), min, max)
            : fallback;
}
