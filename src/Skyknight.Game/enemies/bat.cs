using Skyknight.Platform;

namespace Skyknight.Game;

public sealed class bat : Behaviour
{
    public static float speed;
}
