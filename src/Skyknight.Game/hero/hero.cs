using Skyknight.Platform;

namespace Skyknight.Game;

public sealed class hero : Behaviour
{
    public static bool boost;
}
