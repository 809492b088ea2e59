/*
 * Lays out the results screen: sound, camera and sky, then a panel of score and count lines, a
 * scores card, and the buttons with the shop and share panels. Each count line is a text node from
 * Row, to which Build adds the component for its number. References gathered on the way feed the
 * input objects made at the end, so order matters: the shop comes before whatever takes it, and
 * TallySkip before MenuNavigation, which borrows its TakeSubmit.
 */
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The results of the last run.</summary>
internal static class GameOverScene
{
    public static void Build(World w)
    {
        AudioTable.Build(w);
        Kit.Camera(w);
        SkyScenery.Build(w);
        w.CreateObject("MusicHook").AddComponent<load_music>();

        var canvas = Kit.Canvas(w, "ResultsCanvas", 0);
        var panel = Kit.Panel(w, "ResultsPanel", canvas, Kit.Center, new Vector2(0f, 10f), new Vector2(1100f, 720f));
        Kit.TextNode(w, "ResultsTitle", panel, Kit.Top, new Vector2(0f, -80f), new Vector2(900f, 120f), "Run over", 96f, UiFont.Display, TextAlign.Center, Kit.Ink);
        Kit.TextNode(w, "FinalScore", panel, Kit.Top, new Vector2(0f, -172f), new Vector2(900f, 90f), "00000", 76f, UiFont.Ui, TextAlign.Center, Kit.Gold, outline: 4f)
            .AddComponent<FinalScore>();

        // This component and the purse's are kept in variables because TallySkip is given both
        // further down.
        var runCoins = Row(w, panel, "Coins this run", "icon_coin", "RunCoins", -265f).AddComponent<collected_gold>();
        var purse = Row(w, panel, "Gold in purse", "icon_coin", "PurseTotal", -345f).AddComponent<total_gold>();
        Row(w, panel, "Wasps defeated", "icon_sword", ObjectNames.KillCount, -440f).AddComponent<monster_count>();
        Row(w, panel, "Crates broken", "crate", ObjectNames.ObjectCount, -520f).AddComponent<object_count>();
        Row(w, panel, "Total", "icon_check", "TotalCount", -600f).AddComponent<Total_damage>();

        // Right of the score (wide enough for six digits at the largest text size).
        var assisted = Kit.AssistMark(w, "AssistedRun", panel, Kit.Top, new Vector2(340f, -172f), 48f);
        ScoresSetup.ResultsCard(w, canvas, assisted);

        var buttons = Kit.Fill(w, "ResultsButtons", canvas);
        var again = Kit.LabelButton(w, ObjectNames.ReplayButton, buttons, Kit.Bottom, new Vector2(-440f, 105f), new Vector2(460f, 130f), "Play again", "button", "icon_replay", 52f);
        // The same component goes to ResultsRetry below, so that object and the button share one
        // replay.
        var replayControl = again.AddComponent<replay>();
        var menu = Kit.LabelButton(w, ObjectNames.MenuButton, buttons, Kit.Bottom, new Vector2(0f, 105f), new Vector2(340f, 130f), "Menu", "button_blue", "icon_home", 52f);
        var toMenu = menu.AddComponent<loadScene>();
        toMenu.Scene = Scenes.Main;
        menu.OnClick(toMenu.LoadScene);
        var share = Kit.LabelButton(w, ObjectNames.ShareButton, buttons, Kit.Bottom, new Vector2(420f, 105f), new Vector2(340f, 130f), "Share", "button_blue", "icon_share", 52f);
        Kit.ShareLabelSize(1, again, menu, share);
        // Yields the shop object, which ShareSetup, TallySkip and ResultsRetry take, and its close
        // control, which BackKey takes.
        var shop = ShopSetup.Build(w, out var shopClose);
        ShareSetup.Build(w, share, again, shop);

        var skip = w.CreateObject("TallySkip").AddComponent<TallySkip>();
        skip.coins = runCoins;
        skip.total = purse;
        skip.above = [shop];
        var retry = w.CreateObject("ResultsRetry").AddComponent<ResultsRetry>();
        retry.again = replayControl;
        retry.above = [shop];
        w.CreateObject("MenuNavigation").AddComponent<MenuNavigation>().takeSubmit = skip.TakeSubmit;
        var back = w.CreateObject("BackKey").AddComponent<BackKey>();
        back.closers = [shopClose];
        // With nothing to close, back runs the same LoadScene as the Menu button, so both lead to
        // Scenes.Main.
        back.whenNothingOpen = toMenu.LoadScene;
    }

    /// <summary>A results line: icon, caption on the left, number on the right.</summary>
    public static GameObject Row(World w, GameObject panel, string caption, string icon, string valueName, float y)
    {
        // Offsets are centres measured from the panel's top middle: the icon ends at -388, the
        // caption spans -370 to 150 and the number 230 to 490, which leaves 80 between caption and
        // number.
        Kit.ImageNode(w, valueName + "Icon", panel, Kit.Top, new Vector2(-420f, y), new Vector2(64f, 64f), icon);
        Kit.TextNode(w, valueName + "Caption", panel, Kit.Top, new Vector2(-110f, y), new Vector2(520f, 70f), caption, 48f, UiFont.Ui, TextAlign.Left, Kit.Ink);
        return Kit.TextNode(w, valueName, panel, Kit.Top, new Vector2(360f, y), new Vector2(260f, 70f), "0", 56f, UiFont.Ui, TextAlign.Right, Kit.Ink);
    }
}
