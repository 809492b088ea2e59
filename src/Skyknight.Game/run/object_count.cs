namespace Skyknight.Game;

/// <summary>Crates broken since launch.</summary>
public sealed class object_count : CountLabel
{
    protected override int Count => MonsterManager.objects_count;
}
