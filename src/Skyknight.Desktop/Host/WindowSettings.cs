using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Skyknight.Platform;

namespace Skyknight.Desktop.Host;

/// <summary>
/// The window's size between launches, in the user's configuration folder (window.json), kept by the
/// same rules as the player's other files (<see cref="KeptDocument"/>). Full screen is the player's
/// setting (settings.json); <see cref="Fullscreen"/> is only read from files written before that, never written.
/// </summary>
internal sealed record WindowSettings(int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";
    const int MinSize = 320;
    const int MaxSize = 16384;

    /// <summary>
    /// The window as the last launch left it, kept by the rules of <see cref="KeptDocument"/> (a damaged
    /// file set aside once, a missing one restored from window.json.bak, a byte-order mark accepted);
    /// null for the defaults. A size that cannot be used costs the size alone, with one warning.
    /// </summary>
    public static WindowSettings? Load(string? configDir, ILogger log, SetAsideFiles? setAside = null)
    {
        if (string.IsNullOrEmpty(configDir)) return null;
        var path = Path.Combine(configDir, FileName);
        var read = new KeptDocument(path, setAside) { FreshWords = "using the defaults" }.Read(Check);
        if (read.Warning != null) log.LogWarning("Window settings: {Warning}", read.Warning);
        if (read.Bytes == null) return null;
        var (settings, problem, _) = Parse(read.Bytes);
        if (settings == null)
        {
            log.LogWarning("The saved window size in {Path} cannot be used ({Reason}); using the default size", read.Source == DocumentSource.Backup ? AtomicFile.BackupPathOf(path) : path, problem);
            return null;
        }
        return settings;
    }

    static DocumentCheck Check(byte[] bytes)
    {
        var (settings, problem, whole) = Parse(bytes);
        return settings != null ? DocumentCheck.Usable : whole ? DocumentCheck.Damaged(problem!) : DocumentCheck.PartlyUsable;
    }

    /// <summary>The file's settings, or why they cannot be used; <c>Whole</c> when the file is no settings file at all (rather than one with a bad size).</summary>
    static (WindowSettings? Settings, string? Problem, bool Whole) Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return (null, "not a JSON object", true);
            if (!r.TryGetProperty("width", out var width) || !r.TryGetProperty("height", out var height)) return (null, "no width and height", false);
            if (width.ValueKind != JsonValueKind.Number || height.ValueKind != JsonValueKind.Number
                || !width.TryGetInt32(out int w) || !height.TryGetInt32(out int h)) return (null, "the width and height are not whole numbers", false);
            if (w < MinSize || h < MinSize || w > MaxSize || h > MaxSize) return (null, "size out of range", false);
            bool full = r.TryGetProperty("fullscreen", out var f) && f.ValueKind == JsonValueKind.True;
            return (new WindowSettings(w, h, full), null, false);
        }
        catch (JsonException e)
        {
            return (null, "not valid JSON (" + e.Message.ReplaceLineEndings(" ") + ")", true);
        }
    }

    /// <summary>
    /// The settings with a size that fits a display of <paramref name="displayWidth"/> by
    /// <paramref name="displayHeight"/>: a window saved larger (another monitor, an edited file) is
    /// brought down to the display, with one warning. An unknown display size (0) keeps it.
    /// </summary>
    public WindowSettings FitTo(int displayWidth, int displayHeight, ILogger log)
    {
        if (displayWidth <= 0 || displayHeight <= 0 || (Width <= displayWidth && Height <= displayHeight)) return this;
        var fitted = this with { Width = Math.Min(Width, displayWidth), Height = Math.Min(Height, displayHeight) };
        log.LogWarning("The saved window size {Width}x{Height} is larger than the display ({DisplayWidth}x{DisplayHeight}); using {FitWidth}x{FitHeight}",
            Width, Height, displayWidth, displayHeight, fitted.Width, fitted.Height);
        return fitted;
    }

    public void Save(string? configDir, ILogger log)
    {
        if (string.IsNullOrEmpty(configDir)) return;
        string json = "{\n  \"width\": " + Width.ToString(CultureInfo.InvariantCulture)
            + ",\n  \"height\": " + Height.ToString(CultureInfo.InvariantCulture) + "\n}\n";
        // The file it replaces becomes window.json.bak when it was a good one.
        if (!new KeptDocument(Path.Combine(configDir, FileName)).TryWriteText(json, out var failure, Check))
            log.LogWarning("The window settings could not be saved ({Reason})", failure);
    }
}
