using System.Globalization;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The apples in hand during a run ("7X"), loaded from the store when a run starts.</summary>
public sealed class apple_count : Behaviour, IReadOut
{
    public static int count;
    public UiText? timerText;
    // Outside the range of int, so the first value (any int) is always written.
    long _shown = long.MinValue;

    public override void Start()
    {
        count = world.Prefs.GetInt(PrefKeys.apples);
        timerText = GetComponent<UiText>();
        Refresh();
    }

    public override void Update() => Refresh();

    public void Refresh()
    {
        if (timerText == null || count == _shown) return;
        _shown = count;
        timerText.text = count.ToString(CultureInfo.InvariantCulture) + "X";
    }
}
