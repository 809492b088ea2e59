using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The results' tallies count up for a while (a big purse for most of a minute). A click on the
/// screen, or Enter, Space or the pad's South button, lands them on their final values at once; the
/// store was written when the results opened, so a skipped count and a full one leave the same.
/// </summary>
public sealed class TallySkip : Behaviour
{
    public collected_gold? coins;
    public total_gold? total;
    /// <summary>Panels that, while shown, take the keys and clicks instead (the shop).</summary>
    public GameObject[] above = [];

    public bool Counting =>
        (coins != null && coins.counter < coin_counter.coinscore) || (total != null && total.counter < total_gold.total_g);

    public override void Update()
    {
        // A press on the screen itself; a press on a control does what that control does.
        if (world.Ui.LastPointerFrame == Time.frameCount && !world.Ui.LastPressHit && Free()) Skip();
    }

    /// <summary>For the menu keys: takes a submit press while the tallies count, so it presses nothing else.</summary>
    public bool TakeSubmit()
    {
        if (!Counting || !Free()) return false;
        Skip();
        return true;
    }

    public void Skip()
    {
        if (!Counting) return;
        if (coins != null)
        {
            coins.counter = coin_counter.coinscore;
            coins.soundon = false;
            coins.Refresh();
        }
        if (total != null)
        {
            total.counter = total_gold.total_g;
            total.Refresh();
        }
        AudioManager.instance?.StopSFX(SoundNames.Counting);
    }

    bool Free()
    {
        if (world.Ads.Showing != null) return false;
        foreach (var panel in above)
            if (panel != null && panel.activeInHierarchy) return false;
        return true;
    }
}
