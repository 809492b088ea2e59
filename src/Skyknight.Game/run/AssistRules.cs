using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The rules of a run as the player's assists change them. With every assist off each one gives
/// back exactly the classic value, so a run without assists plays as it always has.
/// </summary>
public static class AssistRules
{
    /// <summary>How much later each score threshold of a run comes with the gentler ramp.</summary>
    public const float RampFactor = 1.5f;

    /// <summary>The names the assists go by in saved runs and state dumps, in the order of their flags.</summary>
    public static readonly (Assists Flag, string Name)[] Names =
    [
        (Assists.LessDamage, "lessDamage"),
        (Assists.Invincible, "invincible"),
        (Assists.GentlerRamp, "gentlerRamp"),
        (Assists.EndlessApples, "endlessApples"),
        (Assists.Unknown, "other"),
    ];

    static PlayerSettings Settings(World world) => SettingsKeeper.Of(world).Settings;

    /// <summary>The health a hit of <paramref name="amount"/> takes away: none when invincible, else the chosen share of it.</summary>
    public static float Damage(World world, float amount)
    {
        var s = Settings(world);
        if (s.Invincible) return 0f;
        return s.DamageTaken >= 100 ? amount : amount * (s.DamageTaken / 100f);
    }

    /// <summary>The score at which something harder comes into a run: the classic one, or later with the gentler ramp.</summary>
    public static float Threshold(World world, float score) => Settings(world).GentlerRamp ? score * RampFactor : score;

    /// <summary>Whether a throw leaves the apples in hand as they were.</summary>
    public static bool EndlessApples(World world) => Settings(world).EndlessApples;

    /// <summary>The assists on now.</summary>
    public static Assists Active(World world) => Settings(world).ActiveAssists;

    /// <summary>The names of <paramref name="assists"/>, in a fixed order.</summary>
    public static List<string> NamesOf(Assists assists)
    {
        var list = new List<string>(Names.Length);
        foreach (var (flag, name) in Names)
            if ((assists & flag) != 0) list.Add(name);
        return list;
    }

    /// <summary>The assist a saved name stands for; None for a name this game does not know.</summary>
    public static Assists FromName(string name)
    {
        foreach (var (flag, n) in Names)
            if (n == name) return flag;
        return Assists.None;
    }
}
