/*
 * Adds each frame's scaled time to a seconds counter, redraws the label if needed, then carries
 * into minutes and hours; hours are counted but not displayed.
 */
using System.Globalization;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Elapsed scaled time as minutes and whole seconds ("00:7").</summary>
public sealed class Timer : Behaviour, IReadOut
{
    public UiText? timerText;
    public float secondsCount;
    public int minuteCount;
    public int hourCount;
    /// <summary>
    /// Counting starts from zero and never reaches -1, so the first Refresh with a label writes.
    /// </summary>
    int _shownMinutes = -1;
    int _shownSeconds = -1;

    public override void Start()
    {
        timerText = GetComponent<UiText>();
        Refresh();
    }

    public override void Update() => UpdateTimerUI();

    public void UpdateTimerUI()
    {
        secondsCount += Time.deltaTime;
        Refresh();
        if (secondsCount >= 60f)
        {
            secondsCount = 0f;
            minuteCount++;
        }
        else if (minuteCount >= 60)
        {
            // Runs only on a frame whose seconds are below 60, so this carry comes after the one
            // that made the sixtieth minute.
            minuteCount = 0;
            hourCount++;
        }
    }

    public void Refresh()
    {
        // The cast drops the fraction: 7.9 seconds in minute 0 reads "00:7".
        int whole = (int)secondsCount;
        if (timerText == null || (whole == _shownSeconds && minuteCount == _shownMinutes)) return;
        _shownSeconds = whole;
        _shownMinutes = minuteCount;
        timerText.text = minuteCount.ToString("00", CultureInfo.InvariantCulture) + ":" + whole.ToString(CultureInfo.InvariantCulture);
    }
}
