using Skyknight.Platform;

namespace Skyknight.Game;

public static class Scenes
{
    public const string Main = "main";
    public const string Lvl1 = "lvl1";
    public const string GameOver = "gameover";

    /// <summary>Every scene the game has, by name.</summary>
    public static IReadOnlyList<string> All { get; } = [Main, Lvl1, GameOver];

    public static void Register(World world)
    {
        world.Scenes.Register(Main, MainScene.Build);
        world.Scenes.Register(Lvl1, Lvl1Scene.Build);
        world.Scenes.Register(GameOver, GameOverScene.Build);
    }
}
