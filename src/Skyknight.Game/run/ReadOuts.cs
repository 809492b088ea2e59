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
        long v = (long)MathF.Round(score, MidpointRounding.AwayFromZero);
        if (v == _shown) return;
        _shown = v;
        mytext.text = v.ToString("00000", CultureInfo.InvariantCulture);
    }
}

/// <summary>Elapsed scaled time as minutes and whole seconds ("00:7").</summary>
public sealed class Timer : Behaviour, IReadOut
{
    public UiText? timerText;
    public float secondsCount;
    public int minuteCount;
    public int hourCount;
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
            minuteCount = 0;
            hourCount++;
        }
    }

    public void Refresh()
    {
        int whole = (int)secondsCount;
        if (timerText == null || (whole == _shownSeconds && minuteCount == _shownMinutes)) return;
        _shownSeconds = whole;
        _shownMinutes = minuteCount;
        timerText.text = minuteCount.ToString("00", CultureInfo.InvariantCulture) + ":" + whole.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>Kills plus broken crates, as they stood when the results opened.</summary>
public sealed class Total_damage : Behaviour
{
    public UiText? mytext;
    public int total;
    // Outside the range of int, so the first value (any int) is always written.
    long _shown = long.MinValue;

    public override void Start()
    {
        mytext = GetComponent<UiText>();
        total = Saturating.Add(MonsterManager.Monster_count, MonsterManager.objects_count);
    }

    public override void Update() => ReadOut.Show(mytext, total, ref _shown);
}

/// <summary>Wasps killed since launch.</summary>
public sealed class monster_count : CountLabel
{
    protected override int Count => MonsterManager.Monster_count;
}

/// <summary>Crates broken since launch.</summary>
public sealed class object_count : CountLabel
{
    protected override int Count => MonsterManager.objects_count;
}

/// <summary>The hero's health bar and the trailing bar that drains after a hit.</summary>
public sealed class health : Behaviour, IReadOut
{
    public static float healthcount;
    public UiImage? healthUI;
    public UiImage? YhealthUI;

    public override void Start()
    {
        healthcount = 1f;
        healthUI = GetComponent<UiImage>();
        Refresh();
    }

    public void Refresh()
    {
        if (healthUI != null) healthUI.fillAmount = healthcount;
    }

    public override void Update()
    {
        if (healthUI == null) return;
        Refresh();
        if (YhealthUI != null && healthUI.fillAmount < YhealthUI.fillAmount)
            YhealthUI.fillAmount -= 0.5f * Time.deltaTime;
    }
}

/// <summary>A label or bar that shows a shared value; <see cref="Refresh"/> brings it up to date at once.</summary>
public interface IReadOut
{
    void Refresh();
}

/// <summary>Writes a number into a label only when it changed, so steady frames format nothing.</summary>
internal static class ReadOut
{
    /// <summary>
    /// Brings every read-out under an object up to date. Something shown by a timed sequence is
    /// drawn before its own next update, so whoever shows it refreshes it in the same frame.
    /// </summary>
    public static void RefreshAll(GameObject? root)
    {
        if (root == null) return;
        for (int i = 0; i < root.ComponentCount; i++)
            if (root.GetComponentAt(i) is IReadOut r) r.Refresh();
        var t = root.transform;
        for (int i = 0; i < t.childCount; i++) RefreshAll(t.GetChild(i).gameObject);
    }

    /// <param name="shown">The value on the label, long.MinValue before the first (no int equals it).</param>
    public static void Show(UiText? label, int value, ref long shown)
    {
        if (label == null || value == shown) return;
        shown = value;
        label.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
