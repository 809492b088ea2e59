/*
 * Drives the shop on the menu and the coin count on the results through real clicks, keys and
 * frames, then reads colours, texts, sounds and stored prefs. Menu and Results each save a purse
 * to a memory backend before building the world, so the game starts from it. Results goes on
 * through a level to the game over scene and stops while the count is still running. The purse and
 * the run's coins are static fields of the game, which some tests set directly.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game.Tests.Menus;

/// <summary>The shop and the results explain themselves: a purse too short says so, a long count can be skipped.</summary>
public class ShopAndResultsTests
{
    static GameWorld Menu(int gold)
    {
        var prefs = new MemoryPrefsBackend();
        prefs.Save(new Dictionary<string, int> { [PrefKeys.agreed] = 1, [PrefKeys.inpos_gold] = gold }, new GameLog(null));
        var g = new GameWorld(Scenes.Main, prefs: prefs);
        g.Step(2);
        return g;
    }

    /// <summary>
    /// Press and release each get a frame of their own. Without the second step, two taps in a row
    /// would look like one long hold.
    /// </summary>
    static void Tap(GameWorld g, string path)
    {
        g.World.Input.SetControl(path, 1f);
        g.Step();
        g.World.Input.SetControl(path, 0f);
        g.Step();
    }

    [Fact]
    public void A_pack_the_purse_cannot_pay_for_looks_disabled_and_a_press_says_why()
    {
        // One gold short is the closest refusal; the next test holds exactly the price, so
        // together they pin the boundary.
        var g = Menu(gold: ShopSetup.PackPrice - 1);
        g.Click(ObjectNames.ShopButton);
        g.Step();
        var face = g.Component<UiImage>(ObjectNames.BuyApplesButton);
        var label = g.Component<UiText>("BuyApplesButtonLabel");
        var note = g.Component<UiText>("ShopNote");
        Assert.Equal(PriceCheck.Greyed, face.color);
        Assert.True(label.color.a < 1f);
        Assert.Equal(0f, note.color.a);

        // Counts are taken just before the click, so the checks below measure only what the click
        // adds: one error sound and no save.
        int saves = g.Prefs.SaveCount;
        int errors = g.Sound("error").playCount;
        g.Click(ObjectNames.BuyApplesButton);
        Assert.Equal(ShopSetup.NotEnoughGold, note.text);
        Assert.Equal(1f, note.color.a);
        Assert.Equal(errors + 1, g.Sound("error").playCount);
        Assert.Equal(saves, g.Prefs.SaveCount);
        Assert.True(g.Object(ObjectNames.PackOffer).activeSelf);

        // NoteSeconds is turned into frames at 60 a second. The two extra frames cover the
        // fraction lost in the cast and the frame on which the note clears.
        g.Step((int)(PriceCheck.NoteSeconds * 60) + 2);
        Assert.Equal(0f, note.color.a);
    }

    [Fact]
    public void A_pack_the_purse_can_pay_for_looks_ready_and_buys_without_a_note()
    {
        var g = Menu(gold: ShopSetup.PackPrice);
        g.Click(ObjectNames.ShopButton);
        g.Step();
        Assert.Equal(Color.White, g.Component<UiImage>(ObjectNames.BuyApplesButton).color);
        Assert.Equal(1f, g.Component<UiText>("BuyApplesButtonLabel").color.a);
        g.Click(ObjectNames.BuyApplesButton);
        Assert.Equal(0f, g.Component<UiText>("ShopNote").color.a);
        // The saved prefs hold no apples, so the pack's content is the whole total.
        Assert.Equal(ShopSetup.PackApples, g.World.Prefs.GetInt(PrefKeys.apples));
    }

    [Fact]
    public void The_look_follows_the_purse_when_it_changes_while_the_shop_is_open()
    {
        var g = Menu(gold: 0);
        g.Click(ObjectNames.ShopButton);
        g.Step();
        Assert.Equal(PriceCheck.Greyed, g.Component<UiImage>(ObjectNames.BuyApplesButton).color);
        // The purse changes behind the open shop's back, with no click or reload, and one frame
        // must be enough for the button to follow.
        gold_inposition.inpos_gold = 500;
        g.Step();
        Assert.Equal(Color.White, g.Component<UiImage>(ObjectNames.BuyApplesButton).color);
    }

    /// <summary>Results of a run that brought <paramref name="coins"/> to a purse of <paramref name="purse"/>.</summary>
    static GameWorld Results(int purse, int coins)
    {
        var prefs = new MemoryPrefsBackend();
        prefs.Save(new Dictionary<string, int> { [PrefKeys.agreed] = 1, [PrefKeys.inpos_gold] = purse }, new GameLog(null));
        var g = new GameWorld(Scenes.Lvl1, prefs: prefs);
        g.Step(2);
        // Set while the level is loaded and before the results are, because the results add this
        // number to the purse.
        coin_counter.coinscore = coins;
        g.World.LoadScene(Scenes.GameOver);
        // Long enough for the count to be under way, short enough that it has not reached its
        // total.
        g.Step(30);
        return g;
    }

    static void PressOnNothing(GameWorld g)
    {
        // A finger on the sky beside the results panel, where there is no control.
        var screen = g.World.Ui.ScreenSize;
        // On a 1280 by 720 screen this is x 38.4, y 360. The empty pointer list afterwards lifts
        // the finger.
        g.World.Ui.SetPointers([new PointerState { Id = 1, Position = new Vector2(screen.X * 0.03f, screen.Y * 0.5f), Down = true }]);
        g.Step();
        g.World.Ui.SetPointers([]);
        g.Step();
    }

    [Theory]
    [InlineData("click")]
    [InlineData("<Keyboard>/enter")]
    [InlineData("<Keyboard>/space")]
    [InlineData("<DualShockGamepad>/buttonSouth")]
    public void The_tally_can_be_skipped_to_its_final_values_with_the_same_store(string how)
    {
        var full = Results(purse: 5000, coins: 40);
        // The reference run counts to the end by itself, 5000 + 40 = 5040, within at most 4200
        // frames, which is 70 seconds.
        full.StepUntil(() => full.Text("PurseTotal") == "5040", 60 * 70);
        full.Step(2);

        var g = Results(purse: 5000, coins: 40);
        // The count must still be running here, or the skip below would prove nothing.
        Assert.NotEqual("5040", g.Text("PurseTotal"));
        Assert.True(g.Sound("counting").isPlaying);
        if (how == "click") PressOnNothing(g);
        else Tap(g, how);
        Assert.Equal("40", g.Text("RunCoins"));
        Assert.Equal("5040", g.Text("PurseTotal"));
        Assert.False(g.Sound("counting").isPlaying);
        Assert.Equal(Scenes.GameOver, g.World.SceneName);
        // Equal values and an equal number of saves show that skipping neither loses the coins nor
        // pays them twice.
        Assert.Equal(full.World.Prefs.Values, g.World.Prefs.Values);
        Assert.Equal(full.Prefs.SaveCount, g.Prefs.SaveCount);
    }

    [Fact]
    public void The_key_that_skips_presses_no_control_and_the_next_one_does()
    {
        var g = Results(purse: 3000, coins: 10);
        Tap(g, "<Keyboard>/downArrow"); // the focus lands on a control of the results
        var focused = g.World.Ui.Focused as UiControl;
        Assert.NotNull(focused);
        string scene = g.World.SceneName;
        // This first press is used up by the skip: the total jumps to 3000 + 10 = 3010 while the
        // focused control's pressCount stays 0. With the count over, the second press reaches the
        // control.
        Tap(g, "<Keyboard>/enter");
        Assert.Equal("3010", g.Text("PurseTotal"));
        Assert.Equal(scene, g.World.SceneName);
        Assert.Equal(0, focused!.pressCount);
        Tap(g, "<Keyboard>/enter");
        Assert.Equal(1, focused.pressCount);
    }

    [Fact]
    public void A_press_on_a_control_during_the_count_does_only_what_the_control_does()
    {
        var g = Results(purse: 3000, coins: 10);
        g.Click(ObjectNames.MenuButton);
        Assert.Equal(Scenes.Main, g.World.SceneName);
    }

    [Fact]
    public void With_the_shop_open_over_the_results_the_keys_and_clicks_belong_to_the_shop()
    {
        var g = Results(purse: 3000, coins: 10);
        g.Object(ObjectNames.ShopCanvas).SetActive(true);
        g.Step();
        PressOnNothing(g);
        Assert.NotEqual("3010", g.Text("PurseTotal"));
        // Asked directly, the skip must also decline the submit key while the shop is in front, so
        // the key stays free for the shop.
        Assert.False(g.World.FindObjectOfType<TallySkip>()!.TakeSubmit());
    }
}
