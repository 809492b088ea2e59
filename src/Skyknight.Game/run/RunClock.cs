using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The run scene's hand on the world's <see cref="RunRecord"/>: it opens the run as the scene starts and times it every frame.</summary>
public sealed class RunClock : Behaviour
{
    RunRecord? _record;

    public override void Start()
    {
        _record = RunRecord.Of(world);
        _record.Begin(world);
    }

    public override void Update() => _record?.Add(Time.deltaTime, AssistRules.Active(world));
}
