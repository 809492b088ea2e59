using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>A short effect that drifts right and is gone half a second later.</summary>
public sealed class attack_flash : Behaviour
{
    public int speed;

    public override void Start() => StartCoroutine(die());

    IEnumerator<Wait> die() => DestroyAfter(0.5f);

    public override void Update() => transform.Translate((float)speed * Time.deltaTime, 0f, 0f);
}
