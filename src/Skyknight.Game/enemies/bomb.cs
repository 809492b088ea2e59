/*
 * Holds a bomb still, without gravity, until Update finds the hero close enough on x and gives it
 * weight. A touch from the hero's body or an apple bursts it: the trigger handler sets exploded,
 * scores and starts the coroutine that removes it. A bomb that falls to RemoveY is destroyed
 * there.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>A bomb that hangs in the air until the hero passes under or beyond it, then drops.</summary>
public sealed class bomb : Behaviour
{
    public const float RemoveY = -10f;

    public Rigidbody2D? rg;
    public CircleCollider2D? c2d;
    public Animator? anim;
    public GameObject? Hero;
    public bool exploded;

    public override void Start()
    {
        rg = GetComponent<Rigidbody2D>();
        anim = GetComponent<Animator>();
        c2d = GetComponent<CircleCollider2D>();
        if (c2d != null) c2d.enabled = true;
        if (rg != null)
        {
            rg.gravityScale = 0f;
            rg.mass = 0f;
        }
    }

    public override void Update()
    {
        // A hero at x 4.5 sets off a bomb at x 5, as does one further right; at x 3 the gap is 2
        // and it hangs on. The exploded test keeps this from undoing the lighter gravity of a
        // burst bomb.
        if (Hero != null && transform.position.X - Hero.transform.position.X < 1f && !exploded && rg != null)
        {
            rg.gravityScale = 1f;
            rg.mass = 1f;
        }
        if (transform.position.Y <= RemoveY) Destroy(gameObject);
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.tag != Tags.HeroBody && other.tag != Tags.Apple) return;
        if (c2d != null) c2d.enabled = false;
        exploded = true;
        if (rg != null)
        {
            rg.velocity = Vector2.Zero;
            rg.gravityScale = 0.3f;
            rg.mass = 0.3f;
        }
        anim?.SetTrigger("death");
        IngameScore.score += 15f;
        AudioManager.instance?.PlaySFX(SoundNames.Explosion);
        HitEffects.Of(world)?.Kill(transform.position, 15);
        StartCoroutine(kill());
    }

    IEnumerator<Wait> kill() => DestroyAfter(0.5f);
}
