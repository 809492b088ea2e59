namespace Skyknight.Game;

/// <summary>Where this player's files are, as the launch found them (null where none could be named).</summary>
public sealed record PlayerFolders(string? Data, string? Config, string? Cache);
