/*
 * Holds one static speed, initially -3, that all instances share.
 */
using Skyknight.Platform;

namespace Skyknight.Game;

public sealed class enemy_moves : Behaviour
{
    public static float speed = -3f;
}
