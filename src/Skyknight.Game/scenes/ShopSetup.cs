using System.Globalization;
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The menu's shop: a pack of apples for gold, or 35 apples for watching an advertisement.</summary>
internal static class ShopSetup
{
    /// <summary>A pack is a couple of runs' coins: dear enough to matter, cheap enough to reach.</summary>
    public const int PackPrice = 30;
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
        var pack = Kit.Fill(w, ObjectNames.PackOffer, packArea);
        Kit.ImageNode(w, "PackPicture", pack, Kit.Top, new Vector2(0f, -80f), new Vector2(130f, 130f), "icon_apple");
        Kit.TextNode(w, "PackName", pack, Kit.Top, new Vector2(0f, -185f), new Vector2(480f, 70f), PackApples.ToString(CultureInfo.InvariantCulture) + " apples", 52f);
        var buy = Kit.LabelButton(w, ObjectNames.BuyApplesButton, pack, Kit.Bottom, new Vector2(0f, 80f), new Vector2(360f, 120f), PackPrice.ToString(CultureInfo.InvariantCulture), "button", "icon_coin", 56f);
        Kit.TextNode(w, "PackSold", packArea, Kit.Center, Vector2.Zero, new Vector2(480f, 200f), "Sold out for now.\nFly another run!", 42f)
            .AddComponent<ShowWhenHidden>().watched = pack;
        var note = Kit.TextNode(w, "ShopNote", pack, Kit.Top, new Vector2(0f, -250f), new Vector2(480f, 56f), NotEnoughGold, 40f, UiFont.Ui, TextAlign.Center, NoteRed);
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
            check.Pressed();
            shop.BuyApples();
        });

        // The advertisement.
        var adArea = Kit.Node(w, "AdArea", panel, Kit.Center, new Vector2(310f, -110f), new Vector2(520f, 420f));
        var ad = Kit.Fill(w, ObjectNames.AdOffer, adArea);
        Kit.ImageNode(w, "AdPicture", ad, Kit.Top, new Vector2(0f, -80f), new Vector2(130f, 130f), "icon_ad");
        Kit.TextNode(w, "AdName", ad, Kit.Top, new Vector2(0f, -185f), new Vector2(480f, 70f), "+" + rewards.RewardApples.ToString(CultureInfo.InvariantCulture) + " apples", 52f);
        var watch = Kit.LabelButton(w, ObjectNames.WatchAdButton, ad, Kit.Bottom, new Vector2(0f, 80f), new Vector2(360f, 120f), "Watch", "button_blue", "icon_play", 52f);
        Kit.TextNode(w, "AdDone", adArea, Kit.Center, Vector2.Zero, new Vector2(480f, 200f), "Plenty of apples!\nCome back later.", 42f)
            .AddComponent<ShowWhenHidden>().watched = ad;
        var reward = panel.AddComponent<rewards>();
        reward.box = ad;
        watch.OnClick(reward.UserChoseToWatchAd);

        var closeButton = Kit.Button(w, ObjectNames.ShopClose, panel, Kit.TopRight, new Vector2(-30f, -30f), new Vector2(110f, 110f), "button_red", "icon_close");
        closeButton.Toggles(null, overlay, SoundNames.Close);
        close = closeButton.GetComponent<UiControl>()!;
        return overlay;
    }
}

/// <summary>Shows its object while another one is hidden (a note in place of a used-up offer).</summary>
public sealed class ShowWhenHidden : Behaviour
{
    public GameObject? watched;
    UiText? _text;

    public override void Start() => _text = GetComponent<UiText>();

    public override void Update()
    {
        if (_text == null || watched == null) return;
        _text.color = _text.color.WithAlpha(watched.activeSelf ? 0f : 1f);
    }
}

/// <summary>
/// A buy control that tells the truth about the purse: greyed while the gold is short, and a press
/// then says why nothing was bought.
/// </summary>
public sealed class PriceCheck : Behaviour
{
    public const float NoteSeconds = 2.5f;
    /// <summary>The face of a control that cannot be used: washed out, as a desktop shows a disabled button.</summary>
    public static readonly Color Greyed = Color.FromHex("#D8D2CC").WithAlpha(0.5f);
    const float FadedAlpha = 0.45f;

    public buy_apples? shop;
    public UiText? note;
    int _look = -1; // 1 affordable, 0 short
    float _noteLeft;

    public bool Affordable => shop == null || gold_inposition.inpos_gold >= shop.price;

    public override void Start()
    {
        if (note != null) note.color = note.color.WithAlpha(0f);
        _noteLeft = 0f;
        Refresh();
    }

    public override void Update()
    {
        Refresh();
        if (_noteLeft <= 0f || note == null) return;
        // Unscaled: the shop also opens where time may stand still.
        _noteLeft -= Time.unscaledDeltaTime;
        if (_noteLeft <= 0f || Affordable) HideNote();
    }

    /// <summary>The control was pressed (before the purchase itself runs).</summary>
    public void Pressed()
    {
        if (Affordable || note == null) return;
        _noteLeft = NoteSeconds;
        note.color = note.color.WithAlpha(1f);
    }

    public bool NoteShown => _noteLeft > 0f;

    void HideNote()
    {
        _noteLeft = 0f;
        if (note != null) note.color = note.color.WithAlpha(0f);
    }

    void Refresh()
    {
        int look = Affordable ? 1 : 0;
        if (look == _look) return;
        _look = look;
        float alpha = look == 1 ? 1f : FadedAlpha;
        var face = GetComponent<UiImage>();
        if (face != null) face.color = look == 1 ? Color.White : Greyed;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            if (child.GetComponent<UiImage>() is { } img) img.color = img.color.WithAlpha(alpha);
            if (child.GetComponent<UiText>() is { } label) label.color = label.color.WithAlpha(alpha);
        }
    }
}
