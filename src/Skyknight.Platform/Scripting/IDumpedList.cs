namespace Skyknight.Platform.Scripting;

/// <summary>
/// A list of names a game adds to its state dumps (after the store), such as the assists in
/// effect. Kept as a world service; a world without one dumps no such list.
/// </summary>
public interface IDumpedList
{
    /// <summary>The list's key in the dump.</summary>
    string Name { get; }

    /// <summary>Adds the list's names as they are now, in a fixed order.</summary>
    void Fill(World world, List<string> into);
}
