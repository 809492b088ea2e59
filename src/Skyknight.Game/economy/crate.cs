/*
 * Holds one static speed, -3 by default, shared by all crates.
 */
using Skyknight.Platform;

namespace Skyknight.Game;

public sealed class crate : Behaviour
{
    public static float speed = -3f;
}
