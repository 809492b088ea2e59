using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Rises along its own up axis while at or above height 0.</summary>
public sealed class camFolow : Behaviour
{
    public const float Floor = 0f;

    public float speed;

    public override void Update()
    {
        if (transform.position.Y >= Floor) transform.Translate(0f, speed * Time.deltaTime, 0f);
    }
}
