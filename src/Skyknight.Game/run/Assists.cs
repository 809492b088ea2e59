namespace Skyknight.Game;

/// <summary>The assists a run can have on; a run with any of them is marked as assisted.</summary>
[Flags]
public enum Assists
{
    None = 0,
    /// <summary>The hero takes less than a hit's full damage.</summary>
    LessDamage = 1,
    Invincible = 2,
    GentlerRamp = 4,
    EndlessApples = 8,
    /// <summary>A saved run marked with an assist this version does not know.</summary>
    Unknown = 1 << 30,
}
