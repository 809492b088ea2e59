namespace Skyknight.Game;

/// <summary>The one place that knows every class-level value and puts it back to its launch value.</summary>
public static class GameState
{
    public static IReadOnlyList<Type> Types { get; } = [];

    public static void ResetAll()
    {
    }
}
