namespace Skyknight.Game;

/// <summary>Wasps killed since launch.</summary>
public sealed class monster_count : CountLabel
{
    protected override int Count => MonsterManager.Monster_count;
}
