/*
 * Keeps one static flag that outlives any instance of the component.
 */
using Skyknight.Platform;

namespace Skyknight.Game;

public sealed class pauseBtn : Behaviour
{
    public static bool pauseon;
}
