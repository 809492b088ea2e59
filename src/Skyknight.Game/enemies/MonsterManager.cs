using Skyknight.Platform;

namespace Skyknight.Game;

public sealed class MonsterManager : Behaviour
{
    public static int MonsterVal;
    public static int red;
    public static int bomb;
    public static int birdcount;
    public static int Monster_count;
    public static int objects_count;
}
