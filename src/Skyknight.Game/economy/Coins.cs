using System.Globalization;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>A coin dropped by an enemy: drifts with the sky; once the hero touches it, it flies to the coin counter.</summary>
public sealed class coin : Behaviour
{
    public const float LeaveX = -14.3f;
    public const float CollectedY = 5f;

    public float speed;
    public float steps;
    public bool colected;
    public GameObject? target;

    public override void Start()
    {
        colected = false;
        target = FindWithTag(Tags.Player);
    }

    public override void Update()
    {
        transform.Translate(speed * Time.deltaTime, 0f, 0f);
        var p = transform.position;
        if (p.X <= LeaveX) Destroy(gameObject);
        else if (colected && p.Y >= CollectedY) Destroy(gameObject);
        if (colected && target != null)
        {
            var to = target.transform.position;
            var d = to - p;
            float len = d.Length();
            transform.position = len <= steps || len == 0f ? to : p + d / len * steps;
        }
    }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.tag != Tags.HeroBody) return;
        AudioManager.instance?.PlaySFX(SoundNames.Coin);
        colected = true;
        Saturating.Increment(ref coin_counter.coinscore);
        IngameScore.score += 20f;
    }
}

/// <summary>The coins of the current run.</summary>
public sealed class coin_counter : CountLabel
{
    public static int coinscore;

    protected override int Count => coinscore;

    public override void Start()
    {
        coinscore = 0;
        base.Start();
    }
}

/// <summary>The results' tally of the run's coins, counting up with a ticking sound.</summary>
public sealed class collected_gold : Behaviour
{
    public const float Rate = 20f;

    public UiText? mytext;
    public float counter;
    public bool soundon;
    long _shown = long.MinValue;

    public override void Start()
    {
        mytext = GetComponent<UiText>();
        StartCoroutine(waitme());
    }

    IEnumerator<Wait> waitme()
    {
        yield return Wait.Seconds(0.4f);
        soundon = true;
    }

    public override void Update()
    {
        int coins = coin_counter.coinscore;
        if (counter < coins && soundon)
        {
            soundon = false;
            AudioManager.instance?.PlaySFX(SoundNames.Counting);
        }
        if (coins <= counter) AudioManager.instance?.StopSFX(SoundNames.Counting);
        if (coins > counter) counter = MathF.Min(counter + Time.deltaTime * Rate, coins);
        Refresh();
    }

    public void Refresh() => Tally.Show(mytext, counter, ref _shown);
}

/// <summary>The purse, as a working copy of the stored gold loaded when the label starts.</summary>
public sealed class gold_inposition : Behaviour
{
    public static int inpos_gold;
    public UiText? mytext;
    // Outside the range of int, so the first value (any int) is always written.
    long _shown = long.MinValue;

    public override void Start()
    {
        mytext = GetComponent<UiText>();
        inpos_gold = world.Prefs.GetInt(PrefKeys.inpos_gold);
    }

    public override void Update() => ReadOut.Show(mytext, inpos_gold, ref _shown);
}

/// <summary>Adds the run's coins to the stored purse when the results open, and counts the new total up.</summary>
public sealed class total_gold : Behaviour
{
    /// <summary>A total of exactly 50 counts at the slower rate, like everything below it.</summary>
    public const int SlowUpTo = 50;

    public static int total_g;
    public static int dubler;
    public UiText? mytext;
    public float counter;
    long _shown = long.MinValue;

    public override void Start()
    {
        mytext = GetComponent<UiText>();
        int stored = world.Prefs.GetInt(PrefKeys.inpos_gold);
        total_g = (int)Math.Min((long)coin_counter.coinscore + stored, int.MaxValue);
        if (stored < total_g) world.Prefs.SetInt(PrefKeys.inpos_gold, total_g);
    }

    public override void Update()
    {
        dubler = total_g <= SlowUpTo ? 20 : total_g <= 100 ? 35 : 100;
        if (counter < total_g) counter = MathF.Min(counter + Time.deltaTime * dubler, total_g);
        Refresh();
    }

    public void Refresh() => Tally.Show(mytext, counter, ref _shown);
}

/// <summary>
/// The profile text of the menu: the purse and the apples in store. The store, not the apples in
/// hand: between runs those are only the last run's, so the panel would read 0 at launch and never
/// follow a purchase or a reward.
/// </summary>
public sealed class profile_gold : Behaviour
{
    public UiText? mytext;
    long _gold = long.MinValue;
    long _apples = long.MinValue;

    public override void Start() => mytext = GetComponent<UiText>();

    public override void Update()
    {
        int stored = world.Prefs.GetInt(PrefKeys.apples);
        if (mytext == null || (_gold == gold_inposition.inpos_gold && _apples == stored)) return;
        int gold = gold_inposition.inpos_gold;
        _gold = gold;
        _apples = stored;
        mytext.text = "Gold coins:     " + gold.ToString(CultureInfo.InvariantCulture)
            + "\n\nweapon count: " + stored.ToString(CultureInfo.InvariantCulture);
    }
}

internal static class Tally
{
    /// <summary>Shows a counting-up real as a whole number ("F0"), formatting only when the shown digits change.</summary>
    public static void Show(UiText? label, float value, ref long shown)
    {
        if (label == null) return;
        long key = (long)MathF.Round(value, MidpointRounding.AwayFromZero);
        if (key == shown) return;
        shown = key;
        label.text = value.ToString("F0", CultureInfo.InvariantCulture);
    }
}
