using System.Globalization;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>Shares a screenshot of the game with the last run's score.</summary>
public sealed class Share : Behaviour
{
    public const string FileName = "sharedImage.png";

    BannerView? _banner;
    int _capturing;

    public void sharenow()
    {
        // The picture is of the game: the banner steps aside for the frame it is taken from.
        if (world.Ads.Banner is { } shown)
        {
            shown.Hidden = true;
            _banner = shown;
        }
        _capturing++;
        StartCoroutine(TakeScreenShotAndShare());
    }

    IEnumerator<Wait> TakeScreenShotAndShare()
    {
        yield return Wait.EndOfFrame;
        var services = world.Sharing;
        // No screen (a headless run): say so before making a screen-sized picture for nothing.
        bool screen = services.CanCapture;
        var ss = new ScreenTexture(screen ? services.ScreenWidth : 0, screen ? services.ScreenHeight : 0);
        bool captured = ss.ReadPixels(services, out var error);
        if (--_capturing == 0 && _banner != null)
        {
            _banner.Hidden = false;
            _banner = null;
        }
        if (!captured)
        {
            // Without a screen (a headless run, a soak's hours of them) there is nothing to capture,
            // as expected: the log file says so, the console is kept for what went wrong.
            if (screen) world.Log.Warning("Share: the screen could not be captured (" + error + ")");
            else world.Log.Info("Share: the screen could not be captured (" + error + ")");
            ss.Dispose();
            yield break;
        }
        byte[] png = ss.EncodeToPNG();
        // The file's place is fixed: the game's own cache folder and a fixed name, nothing from outside.
        string? folder = services.CacheFolder;
        string? path = folder == null ? null : Path.Combine(folder, FileName);
        string? failure = null;
        bool written = path != null && services.TryWriteFile(path, png, out failure);
        ss.Dispose();
        if (!written)
        {
            world.Log.Warning("Share: the picture could not be written (" + (failure ?? "no cache folder") + ")");
            yield break;
        }
        string score = IngameScore.score.ToString(CultureInfo.InvariantCulture);
        services.Sheet?.Share(path!, "This is my score: " + score, "Can you beat my score? Download this game: " + GameConfig.Of(world).StoreLink);
    }
}
