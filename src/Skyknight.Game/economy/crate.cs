/*
 * Drifts a crate left at a speed held in a static field, and turns the first touch by hero, sword
 * or apple into score, two food items and a delayed removal.
 */
using System.Numerics;
using Skyknight.Platform;
using W = Skyknight.Platform.Wait;

namespace Skyknight.Game;

/// <summary>A breakable crate drifting left; all crates share one drift speed.</summary>
public sealed class crate : Behaviour
{
    public const float LeaveX = -13.63f;

    public Animator? anim;
    public GameObject? bg;
    public Template? foodpref;
    public bool crashed;
    public static float speed = -3f;

    public override void Start()
    {
        anim = GetComponent<Animator>();
        speed = -3f;
    }

    public override void Update()
    {
        transform.Translate(speed * Time.deltaTime, 0f, 0f);
        if (transform.position.X < LeaveX) Destroy(gameObject);
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (crashed || (other.tag != Tags.HeroForCrates && other.tag != Tags.Sword && other.tag != Tags.Apple)) return;
        crashed = true;
        // The field is static, so this halts all crates at once, until the next crate to start
        // sets it back to -3.
        speed = 0f;
        IngameScore.score += 5f;
        anim?.SetTrigger("damaged");
        StartCoroutine(wait());
        Destroy(bg);
        var p = transform.position;
        if (foodpref != null)
        {
            Instantiate(foodpref, new Vector3(p.X, p.Y, -1f));
            // The second item lands one unit to the right and up to one unit higher or lower, so
            // the two do not share a spot.
            Instantiate(foodpref, new Vector3(p.X + 1f, p.Y + Random.Range(-1f, 1f), -1f));
        }
        Saturating.Increment(ref MonsterManager.objects_count);
        AudioManager.instance?.PlaySFX(SoundNames.WoodCrash);
    }

    IEnumerator<W> wait() => DestroyAfter(0.5f);
}
