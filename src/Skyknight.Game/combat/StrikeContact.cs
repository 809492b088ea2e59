using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// On the sword and on each thrown apple: where it meets something it strikes, the strike's sparks
/// and pop show at the point of the enemy nearest the weapon. It only looks; the enemy's own
/// handler does the rest.
/// </summary>
public sealed class StrikeContact : Behaviour
{
    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (!Strikes(gameObject.tag, other.tag)) return;
        if (HitEffects.Of(world) is not { } effects) return;
        var (min, max) = other.Bounds();
        var p = transform.position;
        effects.Strike(Vector2.Clamp(new Vector2(p.X, p.Y), min, max));
    }

    /// <summary>What each weapon does something to: the sword cuts flyers and mummies, an apple hits wasps and breaks on bats and bombs.</summary>
    public static bool Strikes(string weapon, string target) => weapon switch
    {
        Tags.Sword => target is Tags.Wasp or Tags.RedWasp or Tags.Bat or Tags.Bird or Tags.Mummy,
        Tags.Apple => target is Tags.Wasp or Tags.RedWasp or Tags.Bat or Tags.Bomb,
        _ => false,
    };
}
