using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// Keys and the pad move between the on-screen controls of the topmost panel and press the one in
/// focus (Enter, Space or the pad's South button), so every menu works without a mouse. The walking
/// itself is the interface layer's; this turns it on for the scene.
/// </summary>
public sealed class MenuNavigation : Behaviour
{
    /// <summary>Only canvases at or above this order are walked (a run's own controls stay for fingers and the mouse).</summary>
    public int minCanvasOrder = int.MinValue;
    /// <summary>Asked first when a submit press comes: true when it used the press, which then presses no control.</summary>
    public Func<bool>? takeSubmit;

    public override void OnEnable()
    {
        world.Ui.Navigation.enabled = true;
        world.Ui.Navigation.minCanvasOrder = minCanvasOrder;
        world.Ui.Navigation.takeSubmit = takeSubmit;
    }

    public override void OnDisable() => world.Ui.Navigation.enabled = false;
}
