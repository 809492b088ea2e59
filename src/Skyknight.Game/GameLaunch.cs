using Microsoft.Extensions.Logging;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>How a world of the game is started: by the desktop host, the headless runner and the tests alike.</summary>
public sealed class GameLaunch
{
    public ulong Seed { get; init; } = 1;
    public IPrefsBackend? Prefs { get; init; }
    public ILogger? Logger { get; init; }
    /// <summary>The user's configuration folder, where an optional bindings.json changes the key bindings (none: the defaults, changes kept in memory).</summary>
    public string? ConfigFolder { get; init; }
    /// <summary>The player's settings as the last launch left them; null gives the defaults.</summary>
    public PlayerSettings? Settings { get; init; }
    /// <summary>Where changed settings go; null keeps them in memory.</summary>
    public ISettingsStore? SettingsStore { get; init; }
    /// <summary>What was wrong with the settings file, for the world's log (a line each).</summary>
    public IReadOnlyList<string> SettingsWarnings { get; init; } = [];
    /// <summary>Where the player's files are, for the privacy terms to name; null names the usual places.</summary>
    public PlayerFolders? Folders { get; init; }
    /// <summary>Scene opened first; null opens none (tests open their own).</summary>
    public string? FirstScene { get; init; } = SkyknightGame.FirstScene;
    /// <summary>Where the game's documents (the best scores) are kept; null keeps them in memory.</summary>
    public IDocumentStore? Documents { get; init; }
    /// <summary>When the launch began (the dates of best runs count from it); null uses a fixed moment.</summary>
    public DateTime? StartedUtc { get; init; }
    /// <summary>The asset folder and what the launch read from it once (configuration, input descriptions, sounds); null locates them for this world alone.</summary>
    public GameAssets? Assets { get; init; }
    /// <summary>The files the launch sets aside as damaged, for the menu to tell the player once; null tells no one.</summary>
    public SetAsideFiles? SetAside { get; init; }
    /// <summary>Runs once the world is set up and the bindings are read, right before the first scene is built (recording, replaying).</summary>
    public Action<World>? BeforeFirstScene { get; init; }
    /// <summary>The host's version (1.1.0+433eec8), shown in the settings panel's About line; empty shows the name alone.</summary>
    public string Version { get; init; } = "";
}
