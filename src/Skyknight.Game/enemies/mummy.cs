/*
 * Runs a ground enemy from its rise to its removal. Start buries it and starts now(), which lifts
 * it and a second later sets starts to 1, so that Update's movement takes effect. Update turns it
 * at both ends, halts it near a hero within reach and picks the way it faces. Sword hits drain the
 * Health bar until the last one sets dead; it then walks off and killed() destroys it.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// A ground enemy: rises out of the ground, walks between the two turn points and halts to attack
/// a hero that comes down near it. Ten sword hits put it down.
/// </summary>
public sealed class mummy : Behaviour
{
    public const float TurnLeftX = -10.18f;
    public const float TurnRightX = 10.18f;
    public const float GroundReach = -3f;
    public static readonly Vector3 BuriedAt = new(13.87f, -10.08f, -0.15f);
    public static readonly Vector3 RisenAt = new(10f, -3.27f, -0.13f);
    public static readonly Vector3 DustAt = new(10f, -4.81f, -0.14f);

    public float speed;
    public SpriteRenderer? sp;
    public int dir;
    public int stopper;
    public int starts;
    public GameObject? Hero;
    public Animator? anim;
    public bool hit;
    public UiImage? Health;
    public Template? Dust;
    public GameObject? Canv;
    public GameObject? Sword;
    public bool dead;

    public override void Start()
    {
        transform.position = BuriedAt;
        if (Dust != null) Instantiate(Dust, DustAt);
        anim = GetComponent<Animator>();
        sp = GetComponent<SpriteRenderer>();
        if (sp != null) sp.flipX = false;
        starts = 0;
        StartCoroutine(now());
        if (Health != null) Health.fillAmount = 1f;
    }

    IEnumerator<Wait> now()
    {
        yield return Wait.Seconds(0.3f);
        transform.position = RisenAt;
        yield return Wait.Seconds(1f);
        starts = 1;
    }

    public override void Update()
    {
        // A zero factor holds it still: starts while it rises, stopper while it attacks. The sign
        // of dir gives the way it walks.
        transform.Translate(speed * starts * dir * stopper * Time.deltaTime, 0f, 0f);
        var p = transform.position;
        if (p.X <= TurnLeftX && !dead)
        {
            dir = 1;
            if (Sword != null) Sword.transform.position = new Vector3(p.X + 2f, p.Y, 0f);
        }
        // Buried at x 13.87 it is already past this point, so dir becomes -1 here and it leaves
        // the ground walking left.
        if (p.X >= TurnRightX && !dead)
        {
            dir = -1;
            if (Sword != null) Sword.transform.position = new Vector3(p.X - 1f, p.Y, 0f);
        }

        // With no hero, a height of 100 keeps it out of the attack branch and lets it face the way
        // it walks.
        var h = Hero != null ? Hero.transform.position : new Vector3(0f, 100f, 0f);
        float dx = p.X - h.X;
        float hy = h.Y;
        // The reach is longer on the left: from x 0 it attacks a hero at -2.5 (dx 2.5) but not one
        // at 2.5 (dx -2.5).
        if (dx < 3f && dx > -2f && hy <= GroundReach && !dead)
        {
            if (!hit)
            {
                anim?.SetTrigger("attack");
                Canv?.SetActive(true);
            }
            stopper = 0;
        }
        else
        {
            stopper = 1;
            Canv?.SetActive(false);
            Sword?.SetActive(false);
        }

        if (sp == null) return;
        if (dx > 0f && hy <= GroundReach) sp.flipX = false;
        if (dx < 0f && hy <= GroundReach) sp.flipX = true;
        // A hero exactly at GroundReach passes both pairs of tests, and the walking direction, set
        // last, wins.
        if (dir == -1 && hy >= GroundReach) sp.flipX = false;
        if (dir == 1 && hy >= GroundReach) sp.flipX = true;
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        // A dead mummy is only leaving: it takes no more hits and scores nothing.
        if (other.tag != Tags.Sword || dead) return;
        // Nine hits bring the bar from 1 to about 0.1, so the tenth takes this branch.
        if (Health != null && Health.fillAmount <= 0.1f)
        {
            dead = true;
            // The turn points are ignored once dead is set, so it keeps walking left until it is
            // destroyed.
            dir = -1;
            stopper = 1;
            anim?.SetTrigger("dead");
            Canv?.SetActive(false);
            StartCoroutine(killed());
        }
        else if (Health != null)
        {
            Health.fillAmount -= 0.1f;
            anim?.SetTrigger("hit");
        }
        GetComponent<SpriteFlash>()?.Flash();
        IngameScore.score += 10f;
        // Every hit scores; only the last one puts it down.
        if (dead) HitEffects.Of(world)?.Kill(transform.position, 10);
        else HitEffects.Of(world)?.Scored(transform.position, 10);
    }

    IEnumerator<Wait> killed() => DestroyAfter(2f);
}
