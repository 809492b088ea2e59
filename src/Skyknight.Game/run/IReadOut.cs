namespace Skyknight.Game;

/// <summary>A label or bar that shows a shared value; <see cref="Refresh"/> brings it up to date at once.</summary>
public interface IReadOut
{
    void Refresh();
}
