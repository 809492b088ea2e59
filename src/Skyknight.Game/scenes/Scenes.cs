using Skyknight.Platform;

namespace Skyknight.Game;

public static class Scenes
{
    public const string Main = "main";
    public const string Lvl1 = "lvl1";
    public const string GameOver = "gameover";

    public static void Register(World world)
    {
        world.Scenes.Register(Main, MainScene.Build);
        world.Scenes.Register(Lvl1, Lvl1Scene.Build);
        world.Scenes.Register(GameOver, GameOverScene.Build);
    }
}
