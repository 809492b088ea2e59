namespace Skyknight.Platform;

/// <summary>What an advertisement put on screen is made of: its root object and the one control it has.</summary>
public sealed class AdView
{
    public required GameObject Root { get; init; }
    /// <summary>A banner's control (pressing it is a click on the advertisement); a full-screen advertisement's close control.</summary>
    public UiControl? Control { get; init; }
}
