using Skyknight.Platform;

namespace Skyknight.Game;

public sealed class attack : Behaviour
{
    public static bool move;
}
