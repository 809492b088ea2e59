using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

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
