using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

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
        if (sp != null && foodNum < Food.Length) sp.sprite = Food[foodNum];
    }

    public override void Update()
    {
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
