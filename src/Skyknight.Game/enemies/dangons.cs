using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Carries its object leftwards at a fast pace until it is far off screen, then removes it.</summary>
public sealed class dangons : Behaviour
{
    public const float RemoveX = -53.98f;

    public static float speed = -7f;

    public override void Update()
    {
        transform.Translate(speed * Time.deltaTime, 0f, 0f);
        if (transform.position.X < RemoveX) Destroy(gameObject);
    }
}
