using Microsoft.Extensions.Logging;
using Microsoft.Xna.Framework.Graphics;
using Skyknight.Desktop.Host.Atlas;

namespace Skyknight.Desktop.Host;

/// <summary>
/// The art on the graphics device: the atlas made at the start (kept in the cache when it was
/// rasterised afresh), and the art following the window when it grows.
/// </summary>
internal sealed class HostArt(SpriteAtlas atlas, AtlasRescaler rescaler)
{
    public SpriteAtlas Atlas => atlas;

    /// <summary>Takes the atlas made while the window opened onto the device; a fresh one is saved to the cache in the background.</summary>
    public static HostArt Load(GraphicsDevice device, AtlasImage image, bool save, HostOptions options, string spritesDir, ILogger log, List<Task> background)
    {
        options.Metrics.AtlasFromCache = image.FromCache;
        var atlas = new SpriteAtlas(device, image, log, spritesDir);
        string? cache = string.IsNullOrEmpty(options.CacheDir) ? null : Path.Combine(options.CacheDir, "atlas");
        var rescaler = new AtlasRescaler(atlas, spritesDir, options.KeepAtlas ? cache : null, options.ArtOnDemand, log, background);
        if (save && cache != null)
        {
            background.Add(Task.Run(() =>
            {
                AtlasLoader.SaveQuietly(cache, image, log);
                foreach (var page in image.Pages) page.Release();
            }));
        }
        else foreach (var page in image.Pages) page.Release();
        return new HostArt(atlas, rescaler);
    }

    /// <summary>Once a frame, with the back buffer's size: the art follows a window that grew.</summary>
    public void Follow(int width, int height, HostMetrics metrics)
    {
        rescaler.Check(width, height);
        metrics.ArtScale = atlas.Scale;
    }
}
