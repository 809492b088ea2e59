/*
 * Holds one static integer, shared program-wide and independent of any instance.
 */
using Skyknight.Platform;

namespace Skyknight.Game;

public sealed class coin_counter : Behaviour
{
    public static int coinscore;
}
