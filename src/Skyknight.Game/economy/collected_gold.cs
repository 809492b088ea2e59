/*
 * Raises a float counter towards the run's coin total frame by frame, while a coroutine arms the
 * ticking sound separately, so the count does not wait for it.
 */
using Skyknight.Platform;

namespace Skyknight.Game;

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
        // soundon is spent on the first play, so the sound starts once; at 20 a second, a tally
        // below about 8 is done before the 0.4 seconds are up and stays silent.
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
