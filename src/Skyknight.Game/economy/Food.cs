/*
 * Covers the food of a run: a provider that drops items, the items themselves, and crates that
 * break open into more of them. The provider drops one at start and then loops in a coroutine, and
 * an item drifts left until it is eaten or reaches its left limit. A crate reacts to its first
 * accepted touch by stopping the shared drift, scoring, spawning two items and starting its
 * delayed removal. Score, health, game over and crate speed are static, so they pass between
 * objects without references.
 */
using System.Numerics;
using Skyknight.Platform;
using W = Skyknight.Platform.Wait;

namespace Skyknight.Game;

/// <summary>Drops a food item at a random height every two to four seconds.</summary>
public sealed class FoodProvider : Behaviour
{
    public const float MinY = -1.7f;
    public const float MaxY = 4.3f;

    public Template? foodpref;

    public override void Start()
    {
        SpawnStep();
        StartCoroutine(Wait());
    }

    void SpawnStep()
    {
        // The provider itself moves to the new height and the food appears where it then stands,
        // at z -1 while the provider stays at 0.
        var p = transform.position;
        transform.position = new Vector3(p.X, Random.Range(MinY, MaxY), 0f);
        p = transform.position;
        if (foodpref != null) Instantiate(foodpref, new Vector3(p.X, p.Y, -1f));
    }

    IEnumerator<W> Wait()
    {
        while (true)
        {
            // The integer range leaves out its top, so the wait is 2, 3 or 4 seconds.
            yield return W.Seconds(Random.Range(2, 5));
            SpawnStep();
        }
    }
}

/// <summary>A food item drifting left; the hero eats it by touching it.</summary>
public sealed class food : Behaviour
{
    public const int Pictures = 45;

    public Sprite[] Food = [];
    public SpriteRenderer? sp;
    public int foodNum;
    public float speed;
    public float xe;
    public Template? effect;

    /// <summary>Food means nothing to a hero whose health has run out: it drifts past uneaten.</summary>
    public static bool RunOver => GameManager.gameover || health.healthcount <= 0f;

    public override void Start()
    {
        sp = GetComponent<SpriteRenderer>();
        foodNum = Random.Range(0, Pictures);
        // A draw beyond the array keeps the renderer's own sprite: with 30 sprites, a draw of 37
        // changes nothing.
        if (sp != null && foodNum < Food.Length) sp.sprite = Food[foodNum];
    }

    public override void Update()
    {
        // A positive speed means leftwards here, unlike crate.speed, which is negative for the
        // same direction.
        transform.Translate(-speed * Time.deltaTime, 0f, 0f);
        if (transform.position.X <= xe) Destroy(gameObject);
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.tag != Tags.HeroBody || RunOver) return;
        IngameScore.score += 15f;
        AudioManager.instance?.PlaySFX(SoundNames.Food);
        var p = transform.position;
        if (effect != null) Instantiate(effect, new Vector3(p.X, p.Y, -1f));
        Destroy(gameObject);
    }
}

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
        // Set before anything is paid out: the crate lingers for another half second, and a second
        // touch in that time must not score or drop food again.
        crashed = true;
        speed = 0f;
        IngameScore.score += 5f;
        anim?.SetTrigger("damaged");
        StartCoroutine(wait());
        Destroy(bg);
        var p = transform.position;
        if (foodpref != null)
        {
            Instantiate(foodpref, new Vector3(p.X, p.Y, -1f));
            Instantiate(foodpref, new Vector3(p.X + 1f, p.Y + Random.Range(-1f, 1f), -1f));
        }
        Saturating.Increment(ref MonsterManager.objects_count);
        AudioManager.instance?.PlaySFX(SoundNames.WoodCrash);
    }

    IEnumerator<W> wait() => DestroyAfter(0.5f);
}
