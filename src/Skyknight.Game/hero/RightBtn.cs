/*
 * Holds one static flag, shared by all instances, initially false.
 */
using Skyknight.Platform;

namespace Skyknight.Game;

public sealed class RightBtn : Behaviour
{
    public static bool move;
}
