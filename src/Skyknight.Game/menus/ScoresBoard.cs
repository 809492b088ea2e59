using System.Globalization;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The panel of the ten best runs: one row each (place, score, time flown, wasps, coins, date), a
/// mark beside the score of a run played with an assist, a chosen row (the best when the panel opens; a click or the keys choose another) and the watch
/// control, which plays the chosen run back when its replay is kept.
/// </summary>
public sealed class ScoresBoard : Behaviour
{
    public const int Columns = 6;

    /// <summary>The rows' controls, best first.</summary>
    public UiControl[] rows = [];
    /// <summary>The rows' cells, <see cref="Columns"/> per row.</summary>
    public UiText[] cells = [];
    /// <summary>Each row's assist mark, shown beside the score of a run played with an assist.</summary>
    public GameObject[] marks = [];
    /// <summary>Shown while the table is empty.</summary>
    public GameObject? empty;
    public UiControl? watch;
    /// <summary>Makes the rows the first time the panel opens (the title has no need of them before).</summary>
    public Action<ScoresBoard>? build;

    static readonly Color Chosen = Kit.Gold.WithAlpha(0.55f);
    static readonly Color Plain = Color.Clear;
    static readonly Color WatchOff = new(1f, 1f, 1f, 0.45f);

    /// <summary>The row chosen (from 0), or -1 with no runs.</summary>
    public int selected { get; private set; } = -1;

    public override void OnEnable()
    {
        if (build != null)
        {
            var make = build;
            build = null;
            make(this);
        }
        Fill();
    }

    void Fill()
    {
        var runs = BestScores.Of(world).Runs;
        for (int i = 0; i < rows.Length; i++)
        {
            bool shown = i < runs.Count;
            rows[i].gameObject.SetActive(shown);
            if (i < marks.Length) marks[i].SetActive(shown && runs[i].assists != Assists.None);
            if (!shown) continue;
            var r = runs[i];
            var c = CultureInfo.InvariantCulture;
            int at = i * Columns;
            if (at + Columns > cells.Length) continue;
            cells[at].text = (i + 1).ToString(c);
            cells[at + 1].text = r.score.ToString("00000", c);
            cells[at + 2].text = Duration(r.seconds);
            cells[at + 3].text = r.kills.ToString(c);
            cells[at + 4].text = r.coins.ToString(c);
            cells[at + 5].text = r.date.ToLocalTime().ToString("yyyy-MM-dd", c);
        }
        empty?.SetActive(runs.Count == 0);
        Select(runs.Count > 0 ? 0 : -1);
    }

    /// <summary>Chooses a row; the watch control follows whether its run can be watched.</summary>
    public void Select(int row)
    {
        var runs = BestScores.Of(world).Runs;
        selected = row >= 0 && row < runs.Count ? row : -1;
        for (int i = 0; i < rows.Length; i++)
            if (rows[i].GetComponent<UiImage>() is { } face) face.color = i == selected ? Chosen : Plain;
        if (watch == null) return;
        bool can = selected >= 0 && world.Replays.CanWatch(runs[selected].replay, runs[selected].run);
        watch.interactable = can;
        if (watch.GetComponent<UiImage>() is { } look) look.color = can ? Color.White : WatchOff;
    }

    /// <summary>The watch control: plays the chosen run back.</summary>
    public void Watch()
    {
        var runs = BestScores.Of(world).Runs;
        if (selected < 0 || selected >= runs.Count || runs[selected].replay is not { } id) return;
        world.Replays.RequestWatch(id, runs[selected].run);
    }

    /// <summary>Seconds as minutes and seconds ("1:05"), hours when a run lasted that long.</summary>
    public static string Duration(float seconds)
    {
        long s = (long)Math.Max(0f, MathF.Floor(seconds));
        var c = CultureInfo.InvariantCulture;
        return s >= 3600
            ? (s / 3600).ToString(c) + ":" + (s / 60 % 60).ToString("00", c) + ":" + (s % 60).ToString("00", c)
            : (s / 60).ToString(c) + ":" + (s % 60).ToString("00", c);
    }
}
