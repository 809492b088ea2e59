using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>A label on its own object that shows a count, written only when the count changed.</summary>
public abstract class CountLabel : Behaviour, IReadOut
{
    public UiText? mytext;
    // Outside the range of int, so the first value (any int) is always written.
    long _shown = long.MinValue;

    /// <summary>The count the label shows, read every frame.</summary>
    protected abstract int Count { get; }

    public override void Start()
    {
        mytext = GetComponent<UiText>();
        Refresh();
    }

    public override void Update() => Refresh();

    public void Refresh() => ReadOut.Show(mytext, Count, ref _shown);
}
