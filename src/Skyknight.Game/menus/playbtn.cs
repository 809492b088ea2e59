using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The play button's burst of particles.</summary>
public sealed class playbtn : Behaviour
{
    public ParticleSystem? par;

    public void Playbtn()
    {
        if (par != null) par.startSpeed = 100f;
    }
}
