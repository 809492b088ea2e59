using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// Keeps the play area free of advertisements for as long as a run lasts: a banner or a full-screen
/// advertisement that somehow outlived the scene before goes at once.
/// </summary>
public sealed class AdFreePlay : Behaviour
{
    public override void Start() => Clear();

    public override void Update() => Clear();

    void Clear()
    {
        world.Ads.Banner?.Destroy();
        if (world.Ads.Showing != null) world.Ads.CloseShowing();
    }
}
