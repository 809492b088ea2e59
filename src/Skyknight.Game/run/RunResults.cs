using System.Globalization;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The results screen's record card: the run goes into the table, the card shows the best score,
/// the run's place, a badge when it beat the best, and offers to watch the run again.
/// </summary>
public sealed class RunResults : Behaviour
{
    public UiText? bestLabel;
    public UiText? placeLabel;
    public GameObject? newBest;
    public GameObject? watch;
    /// <summary>The mark of a run played with an assist, beside its score.</summary>
    public GameObject? assisted;

    BestRun? _run;

    /// <summary>Where the run came in the table (from 1; 0 not in it or no run).</summary>
    public int place { get; private set; }

    public override void Start()
    {
        var table = BestScores.Of(world);
        int before = table.Best;
        _run = RunRecord.Of(world).Take(world);
        if (_run != null) place = table.Add(_run);
        bool beat = _run != null && place == 1 && _run.score > before;
        if (bestLabel != null) bestLabel.text = BestScoreText.Of(table);
        if (placeLabel != null) placeLabel.text = _run == null ? "" : Place(place, _run.score);
        newBest?.SetActive(beat);
        assisted?.SetActive(_run != null && _run.assists != Assists.None);
        watch?.SetActive(_run != null && world.Replays.CanWatch(_run.replay, _run.run));
    }

    /// <summary>The watch control: plays this run back.</summary>
    public void Watch()
    {
        if (_run?.replay is { } id) world.Replays.RequestWatch(id, _run.run);
    }

    /// <summary>
    /// The run's place in words. A run that scored nothing is never kept, even in a table with room
    /// to spare, so it is told why rather than that ten runs did better.
    /// </summary>
    public static string Place(int place, int score) => place switch
    {
        0 when score <= 0 => ScoredNothing,
        0 => "Not in your ten best runs",
        1 => "Your best run",
        _ => "Your " + Ordinal(place) + " best run",
    };

    public const string ScoredNothing = "No score to keep";

    public static string Ordinal(int n)
    {
        string s = n.ToString(CultureInfo.InvariantCulture);
        return s + ((n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" });
    }
}
