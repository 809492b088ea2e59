namespace Skyknight.Game;

/// <summary>The tags on objects that contact handlers compare and look-ups find.</summary>
public static class Tags
{
    /// <summary>The hero.</summary>
    public const string HeroBody = "Hero";
    /// <summary>What crates test for besides the sword and apples; nothing carries it (the hero is tagged <see cref="HeroBody"/>).</summary>
    public const string HeroForCrates = "hero";
    public const string Sword = "sword";
    /// <summary>A thrown apple.</summary>
    public const string Apple = "apple";
    public const string Bomb = "bomb";
    /// <summary>Bats, and the red wasps' shots, which hurt alike.</summary>
    public const string Bat = "bat";
    /// <summary>A mummy's sword.</summary>
    public const string MummySword = "mummy_sward";
    public const string Food = "food";
    public const string Crate = "crate";
    /// <summary>The marker that collected coins fly to.</summary>
    public const string Player = "Player";

    // Our own, for the bot and the dump: no handler tests them.
    public const string Coin = "coin";
    public const string Wasp = "wasp";
    public const string RedWasp = "red_wasp";
    public const string Bird = "bird";
    public const string Mummy = "mummy";
    public const string MainCamera = "MainCamera";
}
