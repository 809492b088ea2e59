using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Skyknight.Desktop.Host.Atlas;

/// <summary>Gets the atlas pixels: from the cache when the art has not changed, otherwise by rasterising.</summary>
internal static class AtlasLoader
{
    /// <summary>Runs off the main thread while the window opens. Never throws: at worst only the placeholder is there.</summary>
    /// <param name="onDemand">Names of pictures left out, to be rasterised when first drawn.</param>
    public static AtlasImage Load(string spritesDir, string? cacheDir, ILogger log, out bool needsSaving, float scale = 1f, IReadOnlyCollection<string>? onDemand = null)
    {
        needsSaving = false;
        var sw = Stopwatch.StartNew();
        var all = AtlasBuilder.ListSvgs(spritesDir);
        var files = onDemand is { Count: > 0 } ? Array.FindAll(all, f => !onDemand.Contains(Path.GetFileNameWithoutExtension(f))) : all;
        var later = onDemand is { Count: > 0 } ? Array.FindAll(all, f => onDemand.Contains(Path.GetFileNameWithoutExtension(f))) : [];
        if (files.Length == 0) log.LogWarning("No sprite art found in {Folder}; every sprite shows the placeholder", spritesDir);
        string hash = AtlasBuilder.KeyOf(files, scale);
        if (!string.IsNullOrEmpty(cacheDir) && AtlasCache.FolderProblem(cacheDir) is { } unusable)
        {
            log.LogWarning("The sprite atlas is not cached: {Problem}", unusable);
            cacheDir = null;
        }
        if (!string.IsNullOrEmpty(cacheDir))
        {
            try
            {
                var cached = AtlasCache.TryLoad(cacheDir, hash);
                if (cached != null)
                {
                    log.LogInformation("Sprite atlas loaded from the cache in {Ms} ms", sw.ElapsedMilliseconds);
                    return cached.With(scale, later);
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or FormatException or OverflowException)
            {
                log.LogWarning("The cached sprite atlas in {Folder} is damaged ({Reason}); rasterising the art again", cacheDir, e.Message);
            }
        }
        var built = AtlasBuilder.Build(files, hash, scale);
        needsSaving = !string.IsNullOrEmpty(cacheDir);
        log.LogInformation("Rasterised {Count} sprites into {Pages} atlas page(s) in {Ms} ms", files.Length, built.Pages.Count, sw.ElapsedMilliseconds);
        return built.With(scale, later);
    }

    /// <summary>Writes the cache; failures only cost the next start its speed.</summary>
    public static void SaveQuietly(string cacheDir, AtlasImage atlas, ILogger log)
    {
        try { AtlasCache.Save(cacheDir, atlas); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.LogWarning("Could not cache the sprite atlas in {Folder}: {Reason}", cacheDir, e.Message);
        }
    }
}
