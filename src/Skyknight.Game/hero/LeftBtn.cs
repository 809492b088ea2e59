using Skyknight.Platform;

namespace Skyknight.Game;

public sealed class LeftBtn : Behaviour
{
    public static bool move;
}
