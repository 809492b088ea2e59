using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Carries its object leftwards with the sky and sends it back to the right at a new height.</summary>
public sealed class enemy_moves : Behaviour
{
    public float xstart;
    public float xend;
    public float ymin;
    public float ymax;
    public static float speed = -3f;

    public override void Start() => SkyLoop.Enter(transform, Random, xstart, ymin, ymax);

    public override void Update() => SkyLoop.Fly(transform, Random, speed * Time.deltaTime, xstart, xend, ymin, ymax);
}
