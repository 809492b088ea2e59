/*
 * Turns each press passed on by WeaponControl into a thrown apple, spending from the static
 * apple_count.count that the read-outs also show.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The apple throw: one apple per press, while apples are in hand (or always, with endless apples).</summary>
public sealed class apple_btn : WeaponControl
{
    public const float AppleZ = -7f;

    public Animator? heroAnim;
    public Template? apple;
    public GameObject? shadow;
    public GameObject? hero;
    public float x;
    public float y;

    protected override InputAction Bound(LandActions land) => land.apple;

    public override void Start() => shadow?.SetActive(false);

    public override void attacknow()
    {
        if (GameManager.gameover) return;
        // Endless apples skip both check and spending, leaving the count untouched; otherwise a
        // count of 1 drops to 0 and the next press stops here.
        if (!AssistRules.EndlessApples(world))
        {
            if (apple_count.count <= 0) return;
            apple_count.count -= 1;
        }
        heroAnim?.SetTrigger("apple");
        AudioManager.instance?.PlaySFX(SoundNames.Sword);
        shadow?.SetActive(true);
        if (apple == null || hero == null) return;
        var h = hero.transform.position;
        Instantiate(apple, new Vector3(h.X + x, h.Y + y, AppleZ));
    }

    /// <summary>
    /// Also runs on release after a refused press, when the shadow is already hidden.
    /// </summary>
    public override void cancelnow() => shadow?.SetActive(false);
}
