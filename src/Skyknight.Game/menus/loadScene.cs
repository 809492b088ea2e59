using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>A control that opens the scene named in its field.</summary>
public sealed class loadScene : Behaviour
{
    public string Scene = "";

    public void LoadScene() => world.LoadScene(Scene ?? "");
}
