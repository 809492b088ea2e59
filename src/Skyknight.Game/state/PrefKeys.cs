namespace Skyknight.Game;

/// <summary>Keys of the persistent integer store.</summary>
public static class PrefKeys
{
    /// <summary>Apples owned between runs.</summary>
    public const string apples = "apples";
    /// <summary>Gold in the purse.</summary>
    public const string inpos_gold = "inpos_gold";
    /// <summary>1 once the player has accepted the privacy notice.</summary>
    public const string agreed = "agreed";

    /// <summary>Every key, in the order a state dump lists them.</summary>
    public static IReadOnlyList<string> All { get; } = [apples, inpos_gold, agreed];
}
