/*
 * Watches a crate or an apple on the same object and spawns a single burst once either counts as
 * broken.
 */
using Skyknight.Platform;

namespace Skyknight.Game;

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
        // Either component may be absent; an apple counts as broken at a speed of exactly zero.
        bool broken = (_crate != null && _crate.crashed) || (_apple != null && _apple.speed == 0f);
        if (!broken) return;
        _done = true;
        Instantiate(burst, transform.position);
    }
}
