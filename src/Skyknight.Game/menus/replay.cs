using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The results' replay control: a new run on pointer down.</summary>
public sealed class replay : Behaviour
{
    /// <summary>Asked first: true when something (an advertisement) holds the run back and starts it itself.</summary>
    public Func<bool>? before;

    public override void OnPointerDown()
    {
        if (before != null && before()) return;
        world.LoadScene(Scenes.Lvl1);
    }
}
