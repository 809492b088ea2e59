using System.Globalization;
using System.Numerics;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// What our house advertisements look like and say. The advertising layer decides when one shows;
/// this builds it. All the advertisement art is named here, in one place.
/// </summary>
public sealed class HouseAds : IAdPresenter
{
    public const string BannerArt = "ad_banner";
    public static readonly string[] FullScreenArt = ["ad_full_0", "ad_full_1"];
    public const string CloseFace = "button_red";
    public const string CloseIcon = "icon_close";

    /// <summary>Above the scene's own interface, under every dimmed dialog and fade (those start at 20).</summary>
    public const int BannerOrder = 5;

    /// <summary>The banner advertises the shop's apple packs; its control opens the shop.</summary>
    public const string BannerText = "Fresh apples in the shop!";
    public const string InterstitialCaption = "Advertisement";
    public const string RewardCaption = "Advertisement: your apples in ";
    public const string RewardThanks = "Thanks for watching!";

    // The banner's art is 1456x180 with the cream plate for the words at (520, 56)-(960, 140);
    // shown 820 wide at 1920x1080, clear of the purse in the top right corner.
    static readonly Vector2 Art = new(1456f, 180f);
    static readonly Vector2 PlateMin = new(520f, 56f), PlateMax = new(960f, 140f);
    const float PlateInset = 6f;
    public static readonly Vector2 BannerSize = new(820f, 820f * 180f / 1456f);
    static float ArtScale => BannerSize.X / Art.X;
    /// <summary>The words' box: the plate inside its outline, from the banner's centre (y up).</summary>
    public static readonly Vector2 PlateOffset = new(((PlateMin.X + PlateMax.X) * 0.5f - Art.X * 0.5f) * ArtScale, -((PlateMin.Y + PlateMax.Y) * 0.5f - Art.Y * 0.5f) * ArtScale);
    public static readonly Vector2 PlateSize = (PlateMax - PlateMin - new Vector2(PlateInset * 2f)) * ArtScale;
    public const float BannerFontSize = 22f;

    public static readonly Color Backdrop = Color.FromHex("#2B2233");
    public static readonly Color CaptionColor = Color.White;

    UiText? _caption;

    public int FullScreenCreatives => FullScreenArt.Length;

    public AdView BuildBanner(World world, BannerView banner)
    {
        var canvas = world.CreateObject(ObjectNames.AdBanner);
        canvas.AddComponent<Canvas>().sortingOrder = BannerOrder;
        bool top = banner.Position == AdPosition.Top;
        var node = Kit.Node(world, "AdBannerImage", canvas, new Vector2(0.5f, top ? 1f : 0f), Vector2.Zero, BannerSize);
        node.GetComponent<UiRect>()!.pivot = new Vector2(0.5f, top ? 1f : 0f);
        var img = Kit.Image(node, BannerArt);
        img.raycastTarget = true;
        // The whole banner, its play mark included, is the one control: pointer only, never a
        // stop for keys or the pad on their way between the screen's own controls.
        var control = node.AddComponent<UiControl>();
        control.navigable = false;
        control.pressedScale = 0.97f;
        var label = Kit.TextNode(world, "AdBannerText", node, Kit.Center, PlateOffset, PlateSize, BannerText, BannerFontSize, UiFont.Ui, TextAlign.Center, Kit.Ink);
        var text = label.GetComponent<UiText>()!;
        text.wordWrap = true;
        text.shrinkToFit = true;
        return new AdView { Root = canvas, Control = control };
    }

    public AdView BuildFullScreen(World world, FullScreenAd ad, int creative)
    {
        var canvas = world.CreateObject(ObjectNames.AdFullScreen);
        canvas.AddComponent<Canvas>().sortingOrder = AdsSdk.FullScreenOrder;

        var dim = Kit.Fill(world, "AdBackdrop", canvas);
        Kit.Image(dim, "pixel", Backdrop).raycastTarget = true;

        if (world.Ads.Settings.Enabled)
        {
            var art = Kit.ImageNode(world, "AdCreative", canvas, Kit.Center, Vector2.Zero, new Vector2(1600f, 900f), FullScreenArt[creative % FullScreenArt.Length]);
            art.GetComponent<UiImage>()!.preserveAspect = true;
        }

        var tag = Kit.TextNode(world, "AdLabel", canvas, Kit.TopLeft, new Vector2(470f, -60f), new Vector2(900f, 60f), InterstitialCaption, 34f, UiFont.Ui, TextAlign.Left, CaptionColor);
        _caption = tag.GetComponent<UiText>();

        var close = Kit.Button(world, ObjectNames.AdCloseButton, canvas, Kit.TopRight, new Vector2(-90f, -90f), new Vector2(120f, 120f), CloseFace, CloseIcon);
        return new AdView { Root = canvas, Control = close.GetComponent<UiControl>() };
    }

    public void ShowRewardWait(AdView view, RewardedAd ad, int secondsLeft)
    {
        if (_caption == null || _caption.gameObject.isDestroyed) return;
        _caption.text = secondsLeft > 0 ? RewardCaption + secondsLeft.ToString(CultureInfo.InvariantCulture) : RewardThanks;
    }
}
