using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The loop across the sky that wasps, bats and drifting birds fly: in at <c>xstart</c> at a random
/// height from <c>ymin</c> to <c>ymax</c>, leftwards, and past <c>xend</c> in again at a new height.
/// </summary>
internal static class SkyLoop
{
    public static void Enter(Transform t, GameRandom random, float xstart, float ymin, float ymax) =>
        t.position = new Vector3(xstart, random.Range(ymin, ymax), 0f);

    /// <summary>One frame's flight of <paramref name="step"/> units along x (negative: leftwards), coming round past <paramref name="xend"/>.</summary>
    public static void Fly(Transform t, GameRandom random, float step, float xstart, float xend, float ymin, float ymax)
    {
        t.Translate(step, 0f, 0f);
        if (t.position.X < xend) Enter(t, random, xstart, ymin, ymax);
    }

    /// <summary>What a flying enemy looks up on its own object as it starts; its box is made touchable again.</summary>
    public static void TakeParts(Behaviour self, out Animator? anim, out Rigidbody2D? rg, out BoxCollider2D? b2d)
    {
        anim = self.GetComponent<Animator>();
        rg = self.GetComponent<Rigidbody2D>();
        b2d = self.GetComponent<BoxCollider2D>();
        if (b2d != null) b2d.enabled = true;
    }
}
