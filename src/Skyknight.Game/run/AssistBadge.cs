using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The run's assist badge: shown from the moment any assist is on, and for the rest of the run
/// once one has been (the run is marked as assisted even if it is switched off again).
/// </summary>
public sealed class AssistBadge : Behaviour
{
    public GameObject? badge;

    RunRecord? _record;

    public override void Start()
    {
        _record = RunRecord.Of(world);
        Show();
    }

    public override void Update() => Show();

    void Show()
    {
        if (badge == null) return;
        bool on = AssistRules.Active(world) != Assists.None || (_record is { Open: true } r && r.Assists != Assists.None);
        if (badge.activeSelf != on) badge.SetActive(on);
    }
}
