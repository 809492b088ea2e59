/*
 * Shows a static score that Start zeroes, so starting another instance resets the shared total;
 * Update polls it and rewrites the label only when the rounded value changes.
 */
using System.Globalization;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The run's score, five digits at least.</summary>
public sealed class IngameScore : Behaviour, IReadOut
{
    public static float score;
    public UiText? mytext;
    long _shown = long.MinValue;

    public override void Start()
    {
        score = 0f;
        mytext = GetComponent<UiText>();
        Refresh();
    }

    public override void Update() => Refresh();

    public void Refresh()
    {
        if (mytext == null) return;
        // Halves round away from zero, so 2.5 shows as 00003.
        long v = (long)MathF.Round(score, MidpointRounding.AwayFromZero);
        if (v == _shown) return;
        _shown = v;
        mytext.text = v.ToString("00000", CultureInfo.InvariantCulture);
    }
}
