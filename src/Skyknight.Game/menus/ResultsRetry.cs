using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// One key to fly again from the results: the run's restart action (R or the pad's Back unless the
/// player bound others) starts the next run at once, the same way the Play again control does,
/// while nothing is open over the results.
/// </summary>
public sealed class ResultsRetry : Behaviour
{
    public replay? again;
    /// <summary>Panels that, while shown, keep the keys for themselves (the shop).</summary>
    public GameObject[] above = [];

    PlayerControler? _controls;

    public override void Awake() => _controls = new PlayerControler(world.Input);

    public override void OnEnable() => _controls?.Land.Enable();

    public override void OnDisable() => _controls?.Land.Disable();

    public override void Update()
    {
        if (_controls == null || again == null || !_controls.Land.Reload.triggered || !Free()) return;
        again.Retry();
    }

    bool Free()
    {
        if (world.Ads.Showing != null) return false;
        foreach (var panel in above)
            if (panel != null && panel.activeInHierarchy) return false;
        return true;
    }
}
