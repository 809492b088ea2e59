/*
 * Names the game's scenes and registers a builder under each name; the title and run builders also
 * capture the player folders, while the results builder takes only the world.
 */
using Skyknight.Platform;

namespace Skyknight.Game;

public static class Scenes
{
    public const string Main = "main";
    public const string Lvl1 = "lvl1";
    public const string GameOver = "gameover";

    /// <summary>Every scene the game has, by name.</summary>
    public static IReadOnlyList<string> All { get; } = [Main, Lvl1, GameOver];

    public static void Register(World world, PlayerFolders? folders = null)
    {
        world.Scenes.Register(Main, w => MainScene.Build(w, folders));
        world.Scenes.Register(Lvl1, w => Lvl1Scene.Build(w, folders));
        world.Scenes.Register(GameOver, GameOverScene.Build);
    }
}
