namespace Skyknight.Platform;

/// <summary>The table of controls the game can bind, by path. Filled in by the input layer.</summary>
public static partial class InputControls
{
    public static partial int IndexOf(string path);
}
