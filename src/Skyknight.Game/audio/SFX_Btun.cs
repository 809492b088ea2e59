using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Lets a control play a named sound.</summary>
public sealed class SFX_Btun : Behaviour
{
    public void play(string sfx_name) => AudioManager.instance?.PlaySFX(sfx_name);
}
