namespace Skyknight.Platform;

/// <summary>How our house advertising behaves (mechanism only); the game reads it from its settings file.</summary>
public sealed class AdSettings
{
    /// <summary>Off: no banner, interstitials never fill, the rewarded offer still pays after a short wait.</summary>
    public bool Enabled { get; init; } = true;
    public float LoadDelaySeconds { get; init; } = 1.5f;
    /// <summary>Share of load requests that fill (0 to 1); the rest fail with "No fill".</summary>
    public float FillRate { get; init; } = 0.9f;
    /// <summary>Seconds a rewarded advertisement must be watched before its close control appears and it pays.</summary>
    public float RewardSeconds { get; init; } = 5f;
    /// <summary>With advertising off, how long the rewarded offer takes to pay.</summary>
    public float NoAdsRewardSeconds { get; init; } = 1.5f;
    /// <summary>Show an interstitial at one chance in this many.</summary>
    public int InterstitialEvery { get; init; } = 3;
}
