using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Keeps bats in the sky: a new one flies in a few seconds after one has dropped out of it.</summary>
public sealed class BatKeeper : Behaviour
{
    public Template? batTemplate;
    public int bats = 2;
    public float firstDelay = 3f;
    public float spacing = 4f;
    public float replaceDelay = 5f;

    readonly List<GameObject> _alive = new(4);
    double _nextAt;

    public override void Start() => _nextAt = Time.timeAsDouble + firstDelay;

    public override void Update()
    {
        for (int i = _alive.Count - 1; i >= 0; i--)
        {
            if (!_alive[i].isDestroyed) continue;
            _alive.RemoveAt(i);
            _nextAt = Math.Max(_nextAt, Time.timeAsDouble + replaceDelay);
        }
        if (batTemplate == null || _alive.Count >= bats || Time.timeAsDouble < _nextAt) return;
        _alive.Add(Instantiate(batTemplate, new Vector3(MonsterManager.SpawnX, 0f, 0f)));
        _nextAt = Time.timeAsDouble + spacing;
    }
}
