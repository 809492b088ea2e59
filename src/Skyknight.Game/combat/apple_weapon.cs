using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>A thrown apple: flies right, passes through wasps, breaks on bats, bombs, mummy swords and crates.</summary>
public sealed class apple_weapon : Behaviour
{
    public const float RemoveX = 12.63f;
    public const float RemoveY = -6f;

    public float speed;
    public Animator? anim;
    bool _breaking;

    public override void Update()
    {
        var p = transform.position;
        if (p.X > RemoveX || p.Y < RemoveY) Destroy(gameObject);
        transform.Translate(speed * Time.deltaTime, 0f, 0f);
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        switch (other.tag)
        {
            case Tags.Bomb:
            case Tags.Bat:
            case Tags.MummySword:
            case Tags.Crate:
                speed = 0f;
                anim?.SetTrigger("crash");
                // The apple goes 0.4 s after its first break, whatever touches it after.
                if (!_breaking) StartCoroutine(destroy());
                _breaking = true;
                break;
        }
    }

    IEnumerator<Wait> destroy() => DestroyAfter(0.4f);
}
