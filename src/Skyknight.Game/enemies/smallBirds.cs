/*
 * Moves a small bird by its own speed until it leaves the view on the left or, once killed, falls
 * below it. The trigger handler picks how hard the bird is knocked, and Die does the rest: it
 * frees the body to fall, scores, drops coins and plays the feathers that StopPlay ends.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>A small bird crossing the sky at its own speed; touched by the hero or the sword it bursts into feathers.</summary>
public sealed class smallBirds : Behaviour
{
    public const float LeaveX = -13.44f;
    /// <summary>A dead bird falls; once below the view it is gone for good.</summary>
    public const float FallenY = -8f;

    /// <summary>
    /// Added to x as it is, so a bird flying left needs a negative value.
    /// </summary>
    public float speed;
    public Rigidbody2D? rig;
    public BoxCollider2D? boxi;
    public Animator? anim;
    public Template? coins;
    public ParticleSystem? fethers;

    public override void Start()
    {
        anim = GetComponent<Animator>();
        rig = GetComponent<Rigidbody2D>();
        boxi = GetComponent<BoxCollider2D>();
        if (rig != null)
        {
            // Weightless while alive, so that Translate alone carries it and it keeps its height.
            rig.gravityScale = 0f;
            rig.mass = 0f;
        }
        if (boxi != null) boxi.enabled = true;
        fethers?.Stop();
    }

    public override void Update()
    {
        transform.Translate(speed * Time.deltaTime, 0f, 0f);
        if (transform.position.X < LeaveX || transform.position.Y < FallenY) Destroy(gameObject);
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.tag == Tags.HeroBody) Die(1f, 50f);
        else if (other.tag == Tags.Sword) Die(2f, 300f);
        else return;
        AudioManager.instance?.PlaySFX(SoundNames.BirdHit);
    }

    void Die(float gravity, float push)
    {
        anim?.SetTrigger("dead");
        FindObjectOfType<SpriteFlash>()?.Flash();
        if (boxi != null) boxi.enabled = false;
        if (rig != null)
        {
            rig.gravityScale = gravity;
            // The mass of 0 from Start is replaced before AddForce below, as a force moves a body
            // according to its mass.
            rig.mass = 1f;
        }
        speed = 0f;
        rig?.AddForce(new Vector2(push, 0f));
        IngameScore.score += 15f;
        var p = transform.position;
        HitEffects.Of(world)?.Kill(p, 15);
        if (coins != null) Instantiate(coins, new Vector3(p.X + 2f, p.Y, -1f));
        fethers?.Play();
        StartCoroutine(StopPlay());
    }

    IEnumerator<Wait> StopPlay()
    {
        // The feathers fly for a fifth of a second, a short burst rather than a stream.
        yield return Wait.Seconds(0.2f);
        fethers?.Stop();
    }
}
