using Skyknight.Platform;

namespace Skyknight.Game;

public sealed class wasp : Behaviour
{
    public static float speed = -3f;
}
