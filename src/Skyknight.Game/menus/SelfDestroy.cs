using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Removes its object a set time after the object starts.</summary>
public sealed class SelfDestroy : Behaviour
{
    public float timer;

    public override void Start() => StartCoroutine(killNow());

    IEnumerator<Wait> killNow() => DestroyAfter(timer);
}
