using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The version the host was built as (1.1.0+433eec8), for the settings panel's About line, so a
/// player can say which build they play. Set once per world by its launch; it is no run state.
/// </summary>
public sealed class About
{
    public About(string? version) => Version = (version ?? "").Trim();

    /// <summary>Empty when the host did not say (tests, a replay's world).</summary>
    public string Version { get; }

    /// <summary>The line the settings panel shows.</summary>
    public string Line => Version.Length == 0 ? "Skyknight" : "Skyknight " + Version;

    /// <summary>The world's version; a world whose launch gave none shows the name alone.</summary>
    public static About Of(World world) => world.Services.Get<About>() ?? new About(null);
}
