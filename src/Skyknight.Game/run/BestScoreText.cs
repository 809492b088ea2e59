using System.Globalization;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The best score on a label (the title's), set when the label starts.</summary>
public sealed class BestScoreText : Behaviour
{
    public override void Start()
    {
        if (GetComponent<UiText>() is { } label) label.text = Of(BestScores.Of(world));
    }

    public static string Of(BestScores table) =>
        table.Runs.Count == 0 ? "Best score: none yet" : "Best score: " + table.Best.ToString("00000", CultureInfo.InvariantCulture);
}
