/*
 * Holds one static count, shared by all code that uses it.
 */
using Skyknight.Platform;

namespace Skyknight.Game;

public sealed class apple_count : Behaviour
{
    public static int count;
}
