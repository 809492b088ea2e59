/*
 * Puts the counters at or just below int.MaxValue and then makes one more gain through the usual
 * handlers, so an unchecked addition would wrap to a negative number. Values that come from the
 * prefs are saved before the world is built, while static counters are set after its first step.
 * The label checks follow once enough frames have passed for the interface to show the new value.
 */
using System.Globalization;
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Economy;

/// <summary>Counts at the ends of the int range: they stop there, never wrap, and the labels show them as they are.</summary>
public class CountLimitTests
{
    /// <summary>Frames until the run's interface shows, after the first part of the intro.</summary>
    const int InterfaceShown = 200;

    /// <summary>
    /// The invariant culture keeps the expected text, the minus sign included, the same whatever
    /// the culture of the machine.
    /// </summary>
    static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void Food_eaten_with_the_most_apples_keeps_the_most_and_game_over_stores_it()
    {
        var prefs = new MemoryPrefsBackend();
        prefs.Save(new Dictionary<string, int> { [PrefKeys.apples] = int.MaxValue }, new GameLog(null));
        var g = new GameWorld(Scenes.Lvl1, prefs: prefs);
        g.Step();
        // Food adds an apple, as in a normal run. From int.MaxValue a plain addition would give
        // int.MinValue.
        g.Object(ObjectNames.Hero).GetComponent<hero>()!.OnTriggerEnter2D(g.Toucher(Tags.Food));
        g.Step(InterfaceShown);
        Assert.Equal(int.MaxValue, apple_count.count);
        Assert.Equal(Digits(int.MaxValue) + "X", g.Text(ObjectNames.AppleCount));

        health.healthcount = 0f;
        g.Step();
        Assert.Equal(int.MaxValue, g.World.Prefs.GetInt(PrefKeys.apples));
    }

    [Fact]
    public void Kills_coins_and_crates_stop_at_the_most_an_int_holds()
    {
        var g = new GameWorld(Scenes.Lvl1);
        g.Step();
        coin_counter.coinscore = int.MaxValue;
        MonsterManager.Monster_count = int.MaxValue;
        MonsterManager.objects_count = int.MaxValue;
        MonsterManager.MonsterVal = int.MaxValue;

        var spawner = g.World.FindObjectOfType<MonsterManager>()!;
        // This red wasp serves only as a source of the coin and crate templates, so it stands far
        // away and is destroyed after both have been copied.
        var red = g.World.Instantiate(spawner.red_wasp!, new System.Numerics.Vector3(50f, 50f, 0f)).GetComponent<red_wsap>()!;
        var wasp = g.World.Instantiate(spawner.wasp!, new System.Numerics.Vector3(4f, 0f, 0f)).GetComponent<wasp>()!;
        // A sword kill raises both Monster_count and MonsterVal, so this one touch tries the limit
        // of two counters.
        wasp.OnTriggerEnter2D(g.Toucher(Tags.Sword));
        Assert.Equal(int.MaxValue, MonsterManager.Monster_count);
        Assert.Equal(int.MaxValue, MonsterManager.MonsterVal);
        var coin = g.World.Instantiate(red.coins!, new System.Numerics.Vector3(0f, 0f, 0f)).GetComponent<coin>()!;
        coin.OnTriggerEnter2D(g.Toucher(Tags.HeroBody));
        var crate = g.World.Instantiate(red.crates!, new System.Numerics.Vector3(2f, 0f, 0f)).GetComponent<crate>()!;
        crate.OnTriggerEnter2D(g.Toucher(Tags.Sword));
        g.World.Destroy(red.gameObject);
        g.Step(InterfaceShown);

        Assert.True(crate.crashed);
        Assert.Equal(int.MaxValue, coin_counter.coinscore);
        Assert.Equal(int.MaxValue, MonsterManager.objects_count);
        Assert.Equal(Digits(int.MaxValue), g.Text(ObjectNames.CoinCount));

        g.World.LoadScene(Scenes.GameOver);
        // The results scene adds two counters that are each at the limit. Without a stop, that sum
        // would be -2.
        g.Step(2);
        // Kills plus crates, both at the most: the total stops there too.
        Assert.Equal(Digits(int.MaxValue), g.Text("TotalCount"));
    }

    [Theory]
    [InlineData(int.MinValue)]
    [InlineData(-40)]
    [InlineData(int.MaxValue)]
    public void The_purse_label_shows_any_value_as_it_is(int purse)
    {
        var g = new GameWorld(Scenes.Main);
        g.Step(2);
        // The field is set directly and the labels follow in the next step. int.MinValue is a case
        // of its own because it has no positive counterpart, so a formatter that negates the value
        // would fail on it.
        gold_inposition.inpos_gold = purse;
        g.Step();
        Assert.Equal(Digits(purse), g.Text(ObjectNames.PurseLabel));
        Assert.StartsWith("Gold coins:     " + Digits(purse) + "\n", g.Text(ObjectNames.ProfileText), StringComparison.Ordinal);
    }

    [Fact]
    public void A_pack_bought_with_a_nearly_full_stock_fills_it_to_the_most_and_pays_once()
    {
        var prefs = new MemoryPrefsBackend();
        // There is room for just one more apple. The stock must stop at int.MaxValue, yet the full
        // pack price is taken from the 1000 coins, and only once.
        prefs.Save(new Dictionary<string, int> { [PrefKeys.apples] = int.MaxValue - 1, [PrefKeys.inpos_gold] = 1000, [PrefKeys.agreed] = 1 }, new GameLog(null));
        var g = new GameWorld(Scenes.Main, prefs: prefs);
        g.Step(2);
        g.World.Ui.Press(ObjectNames.ShopButton);
        g.World.Ui.Release(ObjectNames.ShopButton);
        // The shop has to be open before its buy button can be pressed, so these steps must stay
        // between the two presses.
        g.Step(2);
        g.World.Ui.Press(ObjectNames.BuyApplesButton);
        g.World.Ui.Release(ObjectNames.BuyApplesButton);
        g.Step();
        Assert.Equal(int.MaxValue, g.World.Prefs.GetInt(PrefKeys.apples));
        Assert.Equal(1000 - ShopSetup.PackPrice, g.World.Prefs.GetInt(PrefKeys.inpos_gold));
        Assert.Equal(Digits(int.MaxValue), g.Text("StoredApples"));
    }
}
