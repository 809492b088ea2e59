using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The red wasp's shot: flies left and bursts on the hero.</summary>
public sealed class wsap_fire : Behaviour
{
    public const float RemoveX = -12f;

    public float speed;
    public Template? effect;

    public override void Update()
    {
        transform.Translate(-speed * Time.deltaTime, 0f, 0f);
        if (transform.position.X <= RemoveX) Destroy(gameObject);
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        // A thrown apple stops the shot: both go, and the shot can hurt nobody after.
        if (!other.CompareTag(Tags.HeroBody) && !other.CompareTag(Tags.Apple)) return;
        var p = transform.position;
        if (effect != null) Instantiate(effect, new Vector3(p.X - 0.4f, p.Y, -0.4f));
        Destroy(gameObject);
    }
}
