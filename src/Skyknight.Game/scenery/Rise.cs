using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Carries its object upwards at a steady pace of scaled time.</summary>
public sealed class Rise : Behaviour
{
    public float speed = 1f;

    public override void Update() => transform.Translate(0f, speed * Time.deltaTime, 0f);
}
