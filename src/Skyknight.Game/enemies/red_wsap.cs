using Skyknight.Platform;

namespace Skyknight.Game;

public sealed class red_wsap : Behaviour
{
    public static float speed = -3f;
}
