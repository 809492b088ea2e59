/*
 * Holds two static integers, both zero at start, shared by all instances.
 */
using Skyknight.Platform;

namespace Skyknight.Game;

public sealed class total_gold : Behaviour
{
    public static int total_g;
    public static int dubler;
}
