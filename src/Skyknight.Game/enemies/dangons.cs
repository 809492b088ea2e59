/*
 * Holds one static speed, initially -7, that all instances share.
 */
using Skyknight.Platform;

namespace Skyknight.Game;

public sealed class dangons : Behaviour
{
    public static float speed = -7f;
}
