using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>A sparkle where a coin is caught.</summary>
public sealed class CoinSparkle : Behaviour
{
    public Template? sparkle;
    coin? _coin;
    bool _done;

    public override void Start() => _coin = GetComponent<coin>();

    public override void Update()
    {
        if (_done || _coin == null || !_coin.colected || sparkle == null) return;
        _done = true;
        Instantiate(sparkle, transform.position);
    }
}

/// <summary>Pieces flying off when a crate breaks or an apple splats.</summary>
public sealed class BreakBurst : Behaviour
{
    public Template? burst;
    crate? _crate;
    apple_weapon? _apple;
    bool _done;

    public override void Start()
    {
        _crate = GetComponent<crate>();
        _apple = GetComponent<apple_weapon>();
    }

    public override void Update()
    {
        if (_done || burst == null) return;
        bool broken = (_crate != null && _crate.crashed) || (_apple != null && _apple.speed == 0f);
        if (!broken) return;
        _done = true;
        Instantiate(burst, transform.position);
    }
}

/// <summary>
/// Health coming back shows as a plus rising from the hero, so a heal reads by its shape and not
/// only by the bar's colour or the flash.
/// </summary>
public sealed class HealMarks : Behaviour
{
    public Template? marks;
    public Vector3 offset;
    float _last = float.NaN;

    public override void Update()
    {
        float now = health.healthcount;
        // The first frame only learns the run's starting health.
        if (now > _last && marks != null) Instantiate(marks, transform.position + offset);
        _last = now;
    }
}

/// <summary>Carries its object upwards at a steady pace of scaled time.</summary>
public sealed class Rise : Behaviour
{
    public float speed = 1f;

    public override void Update() => transform.Translate(0f, speed * Time.deltaTime, 0f);
}
