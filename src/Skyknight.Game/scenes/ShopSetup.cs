/*
 * Builds the shop overlay once and wires its parts together; what happens afterwards runs in the
 * components it attaches. Two counters sit above two areas side by side, each holding an offer and
 * a note that shows only while that offer is inactive. The buy button goes through PriceCheck and
 * then buy_apples, and the watch button goes to rewards. Build returns the overlay for the caller
 * to show and hands out the close control.
 */
using System.Globalization;
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The menu's shop: a pack of apples for gold, or 35 apples for watching an advertisement.</summary>
internal static class ShopSetup
{
    /// <summary>A pack is a couple of runs' coins: dear enough to matter, cheap enough to reach.</summary>
    public const int PackPrice = 30;
    /// <summary>
    /// Feeds both the pack's caption and the amount given to buy_apples, so the two cannot
    /// disagree; PackPrice does the same for the button's label and the price.
    /// </summary>
    public const int PackApples = 10;
    public const string NotEnoughGold = "Not enough gold";
    static readonly Color NoteRed = Color.FromHex("#B42C36");

    public static GameObject Build(World w, out UiControl close)
    {
        var overlay = Panels.Overlay(w, ObjectNames.ShopCanvas, 35);
        var panel = Kit.Panel(w, "ShopPanel", overlay, Kit.Center, new Vector2(0f, -30f), new Vector2(1300f, 760f));
        Kit.TextNode(w, "ShopTitle", panel, Kit.Top, new Vector2(0f, -90f), new Vector2(800f, 120f), "Shop", 96f, UiFont.Display);

        // What the player has, at the top of the panel.
        var purseIcon = Kit.ImageNode(w, "ShopPurseIcon", panel, Kit.Top, new Vector2(-260f, -200f), new Vector2(70f, 70f), "icon_coin");
        // Neither clip has frames, so only the motion moves the icon. The trigger plays "jiggle"
        // once for 0.5 s, two pulses at 4 Hz, and then "still" takes over until the next trigger.
        var jiggle = Kit.Animate(purseIcon, new AnimatorController("still")
            .State(Kit.Clip("still", [], 1f))
            .State(Kit.Clip("jiggle", [], 1f, loop: false, next: "still", motion: new ClipMotion(shakeAmount: 18f, pulseAmount: 0.15f, pulseHz: 4f), duration: 0.5f))
            .Trigger("jiggle", "jiggle"));
        Kit.TextNode(w, "ShopPurse", panel, Kit.Top, new Vector2(-130f, -200f), new Vector2(180f, 70f), "0", 54f, UiFont.Ui, TextAlign.Left)
            .AddComponent<gold_inposition>();
        Kit.ImageNode(w, "ShopApplesIcon", panel, Kit.Top, new Vector2(100f, -200f), new Vector2(66f, 66f), "icon_apple");
        Kit.TextNode(w, "ShopApples", panel, Kit.Top, new Vector2(230f, -200f), new Vector2(180f, 70f), "0", 54f, UiFont.Ui, TextAlign.Left)
            .AddComponent<apple_possision>();

        // The pack.
        var packArea = Kit.Node(w, "PackArea", panel, Kit.Center, new Vector2(-310f, -110f), new Vector2(520f, 420f));
        // The offer is a child of its area, so it can be hidden while the area stays active for
        // the note beside it.
        var pack = Kit.Fill(w, ObjectNames.PackOffer, packArea);
        Kit.ImageNode(w, "PackPicture", pack, Kit.Top, new Vector2(0f, -80f), new Vector2(130f, 130f), "icon_apple");
        var packName = Kit.TextNode(w, "PackName", pack, Kit.Top, new Vector2(0f, -185f), new Vector2(480f, 70f), PackApples.ToString(CultureInfo.InvariantCulture) + " apples", 52f);
        var buy = Kit.LabelButton(w, ObjectNames.BuyApplesButton, pack, Kit.Bottom, new Vector2(0f, 80f), new Vector2(360f, 120f), PackPrice.ToString(CultureInfo.InvariantCulture), "button", "icon_coin", 56f);
        // A sibling of the pack, not a child, or it would vanish along with it. ShowWhenHidden
        // changes only the text's alpha, so this object stays active and keeps checking.
        Kit.TextNode(w, "PackSold", packArea, Kit.Center, Vector2.Zero, new Vector2(480f, 200f), "Sold out for now.\nFly another run!", 42f)
            .AddComponent<ShowWhenHidden>().watched = pack;
        // Fits the gap between name and button: the name ends 220 down, this spans 222 to 278, and
        // the button starts at 280 in the 420 high area.
        var note = Kit.TextNode(w, "ShopNote", pack, Kit.Top, new Vector2(0f, -250f), new Vector2(480f, 56f), NotEnoughGold, 40f, UiFont.Ui, TextAlign.Center, NoteRed);
        // Sits on the panel, so hiding the pack does not deactivate it.
        var shop = panel.AddComponent<buy_apples>();
        shop.price = PackPrice;
        shop.apples = PackApples;
        shop.box = pack;
        shop.coin_anim = jiggle;
        var check = buy.AddComponent<PriceCheck>();
        check.shop = shop;
        check.note = note.GetComponent<UiText>();
        buy.OnClick(() =>
        {
            // Runs ahead of BuyApples, so the check sees the purse as it was before this purchase.
            check.Pressed();
            shop.BuyApples();
        });

        // The advertisement.
        var adArea = Kit.Node(w, "AdArea", panel, Kit.Center, new Vector2(310f, -110f), new Vector2(520f, 420f));
        var ad = Kit.Fill(w, ObjectNames.AdOffer, adArea);
        Kit.ImageNode(w, "AdPicture", ad, Kit.Top, new Vector2(0f, -80f), new Vector2(130f, 130f), "icon_ad");
        var adName = Kit.TextNode(w, "AdName", ad, Kit.Top, new Vector2(0f, -185f), new Vector2(480f, 70f), "+" + rewards.RewardApples.ToString(CultureInfo.InvariantCulture) + " apples", 52f);
        var watch = Kit.LabelButton(w, ObjectNames.WatchAdButton, ad, Kit.Bottom, new Vector2(0f, 80f), new Vector2(360f, 120f), "Watch", "button_blue", "icon_play", 56f);
        // The two offers side by side read as one row: their names and their buttons each at one size.
        Kit.ShareLabelSize(1, buy, watch);
        // Group 2 keeps the names apart from the button labels, which share group 1.
        packName.GetComponent<UiText>()!.sizeGroup = 2;
        adName.GetComponent<UiText>()!.sizeGroup = 2;
        Kit.TextNode(w, "AdDone", adArea, Kit.Center, Vector2.Zero, new Vector2(480f, 200f), "Plenty of apples!\nCome back later.", 42f)
            .AddComponent<ShowWhenHidden>().watched = ad;
        var reward = panel.AddComponent<rewards>();
        reward.box = ad;
        watch.OnClick(reward.UserChoseToWatchAd);

        var closeButton = Kit.Button(w, ObjectNames.ShopClose, panel, Kit.TopRight, new Vector2(-30f, -30f), new Vector2(110f, 110f), "button_red", "icon_close");
        // Null because closing the shop brings up no other panel in its place.
        closeButton.Toggles(null, overlay, SoundNames.Close);
        close = closeButton.GetComponent<UiControl>()!;
        return overlay;
    }
}
