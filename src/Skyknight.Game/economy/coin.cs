/*
 * Moves a coin in two phases: it drifts until the hero's body touches it, which pays coin and
 * score at once and sets the flag that makes Update steer it to the target as well.
 */
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>A coin dropped by an enemy: drifts with the sky; once the hero touches it, it flies to the coin counter.</summary>
public sealed class coin : Behaviour
{
    public const float LeaveX = -14.3f;
    public const float CollectedY = 5f;

    public float speed;
    public float steps;
    public bool colected;
    public GameObject? target;

    public override void Start()
    {
        colected = false;
        target = FindWithTag(Tags.Player);
    }

    public override void Update()
    {
        transform.Translate(speed * Time.deltaTime, 0f, 0f);
        var p = transform.position;
        if (p.X <= LeaveX) Destroy(gameObject);
        else if (colected && p.Y >= CollectedY) Destroy(gameObject);
        if (colected && target != null)
        {
            var to = target.transform.position;
            var d = to - p;
            float len = d.Length();
            // Goes steps units straight towards the target, or lands on it when that would
            // overshoot: for d = (3, 4, 0) and steps 1, len is 5 and the move is (0.6, 0.8, 0).
            transform.position = len <= steps || len == 0f ? to : p + d / len * steps;
        }
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.tag != Tags.HeroBody) return;
        AudioManager.instance?.PlaySFX(SoundNames.Coin);
        colected = true;
        Saturating.Increment(ref coin_counter.coinscore);
        IngameScore.score += 20f;
    }
}
