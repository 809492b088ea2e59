using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Copies another graphic's animated offset, so a group shakes as one.</summary>
public sealed class FollowShake : Behaviour
{
    public Graphic? source;

    public override void Update()
    {
        if (source == null || GetComponent<Graphic>() is not { } mine) return;
        mine.animOffset = source.animOffset;
    }
}
