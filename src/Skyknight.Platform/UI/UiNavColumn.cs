namespace Skyknight.Platform;

/// <summary>
/// Puts the controls inside its object into a column of a panel laid out in columns: Up and Down keep
/// to the controls of the same column (the same number, on the same canvas) while it has one that
/// way, so a row that the next column has and this one lacks is not a stop on the way down.
/// </summary>
public sealed class UiNavColumn : Component
{
    public int column { get; set; }
}
