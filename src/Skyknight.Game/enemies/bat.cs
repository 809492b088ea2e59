/*
 * Flies a bat leftwards through SkyLoop, which Start also uses to place it and fetch its parts. A
 * touch from the hero's body or the sword hands it over to physics: the trigger handler stops its
 * flight and gives it gravity. Update then destroys it once it has sunk to RemoveY.
 */
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>A bat looping leftwards across the sky; the hero's touch or the sword knocks it out of the air.</summary>
public sealed class bat : Behaviour
{
    public const float RemoveY = -7f;

    public Animator? anim;
    public Rigidbody2D? rg;
    public BoxCollider2D? b2d;
    public float xstart;
    public float xend;
    public float ymin;
    public float ymax;
    public static float speed;

    public override void Start()
    {
        speed = -3f;
        SkyLoop.Enter(transform, Random, xstart, ymin, ymax);
        SkyLoop.TakeParts(this, out anim, out rg, out b2d);
    }

    public override void Update()
    {
        SkyLoop.Fly(transform, Random, speed * Time.deltaTime, xstart, xend, ymin, ymax);
        if (transform.position.Y <= RemoveY) Destroy(gameObject);
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.tag != Tags.HeroBody && other.tag != Tags.Sword) return;
        // With its collider off, the falling bat can't be hit and scored a second time.
        if (b2d != null) b2d.enabled = false;
        if (rg != null)
        {
            rg.gravityScale = 2f;
            rg.mass = 1f;
        }
        speed = 0f;
        anim?.SetTrigger("death");
        IngameScore.score += 15f;
        HitEffects.Of(world)?.Kill(transform.position, 15);
    }
}
