using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// Brings a mummy out of the ground once the run's score passes a threshold, and a new one a while
/// after the last has gone, so the ground stays part of the run's rhythm.
/// </summary>
public sealed class MummyCaller : Behaviour
{
    public Template? mummyTemplate;
    public float firstScore = 60f;
    public float respawnDelay = 15f;

    GameObject? _current;
    double _nextAt;

    public override void Update()
    {
        if (_current != null)
        {
            if (!_current.isDestroyed) return;
            _current = null;
            _nextAt = Time.timeAsDouble + respawnDelay;
        }
        if (mummyTemplate == null || IngameScore.score < AssistRules.Threshold(world, firstScore) || Time.timeAsDouble < _nextAt) return;
        _current = Instantiate(mummyTemplate, mummy.BuriedAt);
    }
}
