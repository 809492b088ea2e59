using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Each time the sword comes out, a slash sweeps from it.</summary>
public sealed class SwordSlash : Behaviour
{
    public Template? slash;

    public override void OnEnable()
    {
        if (slash == null || !gameObject.activeInHierarchy) return;
        var p = transform.position;
        Instantiate(slash, new Vector3(p.X, p.Y, p.Z - 0.1f));
    }
}
