using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The stored apples, read from the store every frame.</summary>
public sealed class apple_possision : Behaviour
{
    public UiText? timerText;
    // Outside the range of int, so the first value (any int) is always written.
    long _shown = long.MinValue;

    public override void Start() => timerText = GetComponent<UiText>();

    public override void Update() => ReadOut.Show(timerText, world.Prefs.GetInt(PrefKeys.apples), ref _shown);
}
