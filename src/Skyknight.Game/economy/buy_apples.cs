using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The shop's apple pack: gold from the purse for apples in store.</summary>
public sealed class buy_apples : Behaviour
{
    public int price;
    public int apples;
    public GameObject? box;
    public Animator? coin_anim;

    public override void Start() => box?.SetActive(true);

    public void BuyApples()
    {
        if (gold_inposition.inpos_gold < price)
        {
            AudioManager.instance?.PlaySFX(SoundNames.Error);
            coin_anim?.SetTrigger("jiggle");
            return;
        }
        gold_inposition.inpos_gold -= price;
        // One write: the gold paid and the apples bought reach the disk together or not at all.
        world.Prefs.Change(p =>
        {
            p.SetInt(PrefKeys.inpos_gold, gold_inposition.inpos_gold);
            p.SetInt(PrefKeys.apples, Saturating.Add(p.GetInt(PrefKeys.apples), apples));
        });
        box?.SetActive(false);
        AudioManager.instance?.PlaySFX(SoundNames.Buy);
    }
}
