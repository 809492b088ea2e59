using System.Globalization;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The last run's score on the results screen (read only: it never resets the score).</summary>
public sealed class FinalScore : Behaviour
{
    UiText? _text;
    long _shown = long.MinValue;

    public override void Start() => _text = GetComponent<UiText>();

    public override void Update()
    {
        if (_text == null) return;
        long v = (long)MathF.Round(IngameScore.score, MidpointRounding.AwayFromZero);
        if (v == _shown) return;
        _shown = v;
        _text.text = v.ToString("00000", CultureInfo.InvariantCulture);
    }
}
