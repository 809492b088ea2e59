using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// Esc means back: it presses the close control of the panel on top (these controls are the scene's
/// close controls), or with no panel open does what "back" means in this scene (pause a run, ask to
/// quit on the menu, return to the menu).
/// </summary>
public sealed class BackKey : Behaviour
{
    /// <summary>Close controls of the scene's panels.</summary>
    public UiControl[] closers = [];
    public Action? whenNothingOpen;

    public override void OnEnable()
    {
        foreach (var c in closers)
            if (c != null) c.cancel = true;
        world.Ui.Navigation.onBack = whenNothingOpen;
    }

    public override void OnDisable()
    {
        if (world.Ui.Navigation.onBack == whenNothingOpen) world.Ui.Navigation.onBack = null;
    }
}
