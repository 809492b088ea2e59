using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>The results screen's share control, its banner and the interstitial before the next run.</summary>
internal static class ShareSetup
{
    public static void Build(World w, GameObject shareButton, GameObject replayButton, GameObject shopPanel)
    {
        w.Sharing.Sheet ??= new ToastShareSheet(w);
        var share = shareButton.AddComponent<Share>();
        shareButton.OnClick(share.sharenow);

        w.CreateObject("Banner").AddComponent<banner>().opens = () =>
        {
            if (shopPanel.activeSelf) return;
            AudioManager.instance?.PlaySFX(SoundNames.Open);
            shopPanel.SetActive(true);
        };
        var interstitial = w.CreateObject("Interstitial").AddComponent<Interstitial>();
        // Not after every run: one results screen in a few shows an advertisement before the next
        // run, and the run waits for it to close.
        replayButton.GetComponent<replay>()!.before = () => w.Ads.NextInterstitialOpportunity() && interstitial.ShowBeforeRun();
    }
}
