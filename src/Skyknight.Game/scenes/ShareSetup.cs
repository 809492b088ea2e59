using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The results screen's share control, its banner and the interstitial before the next run.</summary>
internal static class ShareSetup
{
    public static void Build(World w, GameObject shareButton, GameObject replayButton)
    {
        w.Sharing.Sheet ??= new ToastShareSheet(w);
        var share = shareButton.AddComponent<Share>();
        shareButton.OnClick(share.sharenow);

        w.CreateObject("Banner").AddComponent<banner>();
        var interstitial = w.CreateObject("Interstitial").AddComponent<Interstitial>();
        // Not after every run: one results screen in a few offers an advertisement before the next run.
        replayButton.GetComponent<UiControl>()!.onPressed = () =>
        {
            if (w.Ads.NextInterstitialOpportunity()) interstitial.LoadAds();
        };
    }
}
