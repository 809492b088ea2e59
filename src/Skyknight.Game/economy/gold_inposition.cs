/*
 * Holds one static integer that starts at zero and outlives instances.
 */
using Skyknight.Platform;

namespace Skyknight.Game;

public sealed class gold_inposition : Behaviour
{
    public static int inpos_gold;
}
