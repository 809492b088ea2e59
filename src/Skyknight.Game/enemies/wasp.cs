/*
 * Loops a wasp across the sky through SkyLoop until the hero's body, the sword or an apple hits
 * it. The trigger handler then calls Die, which shows the kill, lets WaspFall knock the body
 * loose, scores and may drop coins. Update destroys the wasp when the fall reaches RemoveY.
 * WaspFall needs just the behaviour and its parts, so the red wasp dies through it too.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The common wasp: loops leftwards across the sky at random heights until something kills it.</summary>
public sealed class wasp : Behaviour
{
    public const float RemoveY = -12.6f;

    public float xstart;
    public float xend;
    public float ymin;
    public float ymax;
    public static float speed = -3f;
    public Rigidbody2D? rg;
    public BoxCollider2D? b2d;
    public Animator? anim;
    public Template? coins;

    public override void Start()
    {
        SkyLoop.Enter(transform, Random, xstart, ymin, ymax);
        // Die leaves the static speed at 0, so a new wasp sets it back to fly.
        speed = -3f;
        SkyLoop.TakeParts(this, out anim, out rg, out b2d);
    }

    public override void Update()
    {
        SkyLoop.Fly(transform, Random, speed * Time.deltaTime, xstart, xend, ymin, ymax);
        if (transform.position.Y <= RemoveY) Destroy(gameObject);
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        switch (other.tag)
        {
            case Tags.HeroBody:
                Die(3);
                AudioManager.instance?.PlaySFX(SoundNames.EnemyKilled);
                break;
            case Tags.Sword:
            case Tags.Apple:
                Die(2);
                // Monster_count takes kills by sword or apple, while MonsterVal in Die also takes
                // those by the hero's body.
                Saturating.Increment(ref MonsterManager.Monster_count);
                AudioManager.instance?.PlaySFX(SoundNames.EnemyKilled);
                break;
        }
    }

    void Die(int coinChance)
    {
        HitEffects.Of(world)?.Kill(transform.position, 15);
        WaspFall.Begin(this, b2d, rg);
        speed = 0f;
        anim?.SetTrigger("death");
        IngameScore.score += 15f;
        // One draw out of coinChance pays: one in three for a touch by the hero, one in two for
        // the sword or an apple.
        if (Random.Range(0, coinChance) == 1 && coins != null)
        {
            var at = transform.position;
            Instantiate(coins, new Vector3(at.X + 1f, at.Y, -0.4f));
        }
        Saturating.Increment(ref MonsterManager.MonsterVal);
    }
}

/// <summary>The start of a wasp's death, shared by both kinds: a flash, a knock to the right, and a fall.</summary>
internal static class WaspFall
{
    public static void Begin(Behaviour wasp, BoxCollider2D? b2d, Rigidbody2D? rg)
    {
        wasp.GetComponent<SpriteFlash>()?.Flash();
        var p = wasp.transform.position;
        wasp.transform.position = new Vector3(p.X + 1f, p.Y, -1f);
        // Switched off before the fall, so a dying wasp can't be hit and paid for again.
        if (b2d != null) b2d.enabled = false;
        if (rg == null) return;
        rg.gravityScale = 2f;
        // Mass is set before the push, which acts on the body through it.
        rg.mass = 1f;
        rg.AddForce(new Vector2(200f, 0f));
    }
}
