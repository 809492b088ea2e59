using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The results' replay control: a new run on pointer down (or from the restart key, through <see cref="Retry"/>).</summary>
public sealed class replay : Behaviour
{
    /// <summary>Asked first: true when something (an advertisement) holds the run back and starts it itself.</summary>
    public Func<bool>? before;

    public override void OnPointerDown() => Retry();

    /// <summary>The next run, unless something holds it back and starts it itself.</summary>
    public void Retry()
    {
        if (before != null && before()) return;
        world.LoadScene(Scenes.Lvl1);
    }
}
