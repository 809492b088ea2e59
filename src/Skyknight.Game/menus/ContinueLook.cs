using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The consent's Continue looks usable only once the terms are accepted; before that a press only jiggles the box.</summary>
public sealed class ContinueLook : Behaviour
{
    public privacybtn? consent;
    int _shown = -1; // 1 usable, 0 not yet

    public override void Update()
    {
        int usable = consent is { agree: true } ? 1 : 0;
        if (usable == _shown) return;
        _shown = usable;
        UsableLook.Apply(gameObject, usable == 1);
    }
}
