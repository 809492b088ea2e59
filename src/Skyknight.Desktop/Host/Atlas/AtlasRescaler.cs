using Microsoft.Extensions.Logging;

namespace Skyknight.Desktop.Host.Atlas;

/// <summary>
/// The art is rasterised for the window's size at the start. When the window grows past what it
/// was rasterised for (full screen after a small window), it is rasterised again for the new size
/// on another thread, or read from the cache, and swapped in between two frames; until then the
/// old art is stretched. A smaller window keeps the finer art.
/// </summary>
internal sealed class AtlasRescaler(SpriteAtlas atlas, string spritesDir, string? cacheDir, IReadOnlyCollection<string> onDemand, ILogger log, List<Task> background)
{
    Task<(AtlasImage Image, bool Save)>? _pending;
    float _failedAt;

    /// <summary>Once a frame, with the back buffer's size: starts a new rasterising when it is needed, swaps it in when it is done.</summary>
    public void Check(int width, int height)
    {
        if (_pending != null)
        {
            if (_pending.IsCompleted) Finish(_pending);
            return;
        }
        float scale = AtlasBuilder.ScaleFor(width, height);
        if (scale <= atlas.Scale || scale == _failedAt) return;
        log.LogInformation("The window grew to {Width}x{Height}: rasterising the art again for it", width, height);
        _pending = Rasterise(scale);
        _failedAt = scale;
    }

    // Apart from Check: a lambda's captured locals are made where their scope starts, so in Check
    // they would cost an allocation on every frame, not only on the rare one that starts the work.
    Task<(AtlasImage Image, bool Save)> Rasterise(float scale) => Task.Run(() =>
    {
        var image = AtlasLoader.Load(spritesDir, cacheDir, log, out bool save, scale, onDemand);
        return (image, save);
    });

    void Finish(Task<(AtlasImage Image, bool Save)> task)
    {
        _pending = null;
        if (!task.IsCompletedSuccessfully)
        {
            log.LogWarning("The art could not be rasterised again for the larger window ({Reason}); it stays stretched", task.Exception?.GetBaseException().Message);
            return;
        }
        var (image, save) = task.Result;
        if (!atlas.Replace(image))
        {
            log.LogWarning("The art changed on disk while the game ran; it stays as it was rasterised at the start");
            foreach (var page in image.Pages) page.Release();
            return;
        }
        _failedAt = 0f;
        if (save && cacheDir != null)
        {
            background.Add(Task.Run(() =>
            {
                AtlasLoader.SaveQuietly(cacheDir, image, log);
                foreach (var page in image.Pages) page.Release();
            }));
        }
        else foreach (var page in image.Pages) page.Release();
    }
}
