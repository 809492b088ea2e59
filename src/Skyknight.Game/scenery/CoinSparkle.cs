/*
 * Polls the coin on its own object and spawns one sparkle there once it is marked collected.
 */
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
        // Latched so later frames spawn nothing more.
        _done = true;
        Instantiate(sparkle, transform.position);
    }
}
