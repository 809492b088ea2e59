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
        if (placeLabel != null) placeLabel.text = _run == null ? "" : Place(place);
        newBest?.SetActive(beat);
        watch?.SetActive(_run != null && world.Replays.CanWatch(_run.replay, _run.run));
    }

    /// <summary>The watch control: plays this run back.</summary>
    public void Watch()
    {
        if (_run?.replay is { } id) world.Replays.RequestWatch(id, _run.run);
    }

    public static string Place(int place) => place switch
    {
        0 => "Not in your ten best runs",
        1 => "Your best run",
        _ => "Your " + Ordinal(place) + " best run",
    };

    public static string Ordinal(int n)
    {
        string s = n.ToString(CultureInfo.InvariantCulture);
        return s + ((n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" });
    }
}
