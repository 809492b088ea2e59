/*
 * Flies a red wasp whose attack is timed by the fire() coroutine while Update moves it every
 * frame. The two meet in speed: fire() sets it to 0 to halt for the shots and back to -3 to fly
 * on. The wasp ends either by being hit, which runs Die and lets it fall to RemoveY, or by passing
 * LeaveX alive. Both a hit and an untouched exit set MonsterManager.red to 1.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The red wasp: enters at the hero's height, halts to fire two shots, then follows the hero's height.</summary>
public sealed class red_wsap : Behaviour
{
    public const float RemoveY = -12.6f;
    /// <summary>Past this x the red wasp is out of view on the left and makes room for the next one.</summary>
    public const float LeaveX = -14f;

    public float xstart;
    public float xend;
    public float ymin;
    public float ymax;
    public static float speed = -3f;
    public Rigidbody2D? rg;
    public BoxCollider2D? b2d;
    public Animator? anim;
    public GameObject? hero;
    public Template? coins;
    public Template? wsapfire;
    public Template? effect;
    public Template? crates;

    /// <summary>
    /// Keeps a killed wasp out of the branch in Update for one that left untouched.
    /// </summary>
    bool _dead;

    public override void Start()
    {
        hero = Find(ObjectNames.Hero);
        var p = transform.position;
        transform.position = new Vector3(p.X, hero != null ? hero.transform.position.Y : p.Y, 0f);
        // The static speed outlasts a single wasp and Die leaves it at 0, so a new one has to set
        // it again to move.
        speed = -3f;
        SkyLoop.TakeParts(this, out anim, out rg, out b2d);
        StartCoroutine(fire());
    }

    public override void Update()
    {
        transform.Translate(speed * Time.deltaTime, 0f, 0f);
        var p = transform.position;
        // Left of xend its height is copied from the hero each frame; before that it keeps the
        // height it entered at.
        if (p.X < xend && hero != null)
            transform.position = new Vector3(p.X, hero.transform.position.Y, 0f);
        if (transform.position.Y <= RemoveY) Destroy(gameObject);
        else if (!_dead && transform.position.X < LeaveX)
        {
            // Left untouched: it flies out of view. No score, no kill, no token; the next may come.
            MonsterManager.red = 1;
            Destroy(gameObject);
        }
    }

    IEnumerator<Wait> fire()
    {
        // At speed -3 these two to three seconds carry it 6 to 9 units left before it halts.
        yield return Wait.Seconds(Random.Range(2f, 3f));
        speed = 0f;
        // The effect shows 0.4 seconds ahead of each shot. With both waits and the last three
        // seconds, the halt takes 5.8 to 8.8 seconds.
        Spawn(effect, -0.4f);
        yield return Wait.Seconds(0.4f);
        AudioManager.instance?.PlaySFX(SoundNames.RedWaspShoot);
        Spawn(wsapfire, -0.4f);
        yield return Wait.Seconds(Random.Range(2f, 5f));
        Spawn(effect, -0.4f);
        yield return Wait.Seconds(0.4f);
        AudioManager.instance?.PlaySFX(SoundNames.RedWaspShoot);
        Spawn(wsapfire, 0f);
        yield return Wait.Seconds(3f);
        var h = Find(ObjectNames.Hero);
        var p = transform.position;
        transform.position = new Vector3(p.X, h != null ? h.transform.position.Y : p.Y, 0f);
        speed = -3f;
    }

    void Spawn(Template? template, float dx)
    {
        if (template == null) return;
        var p = transform.position;
        Instantiate(template, new Vector3(p.X + dx, p.Y, -0.4f));
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        switch (other.tag)
        {
            // Ramming the wasp with the hero's body pays score and coins through Die, but adds
            // nothing to Monster_count and drops no crate.
            case Tags.HeroBody:
                Die();
                AudioManager.instance?.PlaySFX(SoundNames.EnemyKilled);
                MonsterManager.red = 1;
                break;
            case Tags.Sword:
            case Tags.Apple:
                Die();
                Saturating.Increment(ref MonsterManager.Monster_count);
                AudioManager.instance?.PlaySFX(SoundNames.EnemyKilled);
                MonsterManager.red = 1;
                if (Random.Range(0, 2) == 1 && crates != null)
                {
                    var p = transform.position;
                    Instantiate(crates, new Vector3(p.X + 1f, p.Y, -0.4f));
                }
                break;
        }
    }

    void Die()
    {
        _dead = true;
        HitEffects.Of(world)?.Kill(transform.position, 15);
        WaspFall.Begin(this, b2d, rg);
        speed = 0f;
        anim?.SetTrigger("death");
        IngameScore.score += 15f;
        if (coins != null)
        {
            // WaspFall.Begin has already moved the wasp one unit right: hit at x 4, it shows the
            // kill effect at 4, falls from 5 and leaves its coins at 6.
            var at = transform.position;
            Instantiate(coins, new Vector3(at.X + 1f, at.Y, -0.4f));
        }
        Saturating.Increment(ref MonsterManager.MonsterVal);
    }
}
