using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Skyknight.Platform;

namespace Skyknight.Desktop.Host;

/// <summary>
/// The window's size between launches, in the user's configuration folder (window.json). Full screen
/// is the player's setting (settings.json); <see cref="Fullscreen"/> is only read from files written
/// before that, never written.
/// </summary>
internal sealed record WindowSettings(int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";
    const int MinSize = 320;
    const int MaxSize = 16384;

    public static WindowSettings? Load(string? configDir, ILogger log)
    {
        if (string.IsNullOrEmpty(configDir)) return null;
        var path = Path.Combine(configDir, FileName);
        switch (SafeFile.TryRead(path, SafeFile.SmallFileLimit, out var bytes, out var refused))
        {
            case ReadOutcome.Missing:
                return null;
            case ReadOutcome.Refused:
                log.LogWarning("The saved window settings {Path} could not be read ({Reason}); using the defaults", path, refused);
                return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var r = doc.RootElement;
            int w = r.GetProperty("width").GetInt32(), h = r.GetProperty("height").GetInt32();
            bool full = r.TryGetProperty("fullscreen", out var f) && f.GetBoolean();
            if (w < MinSize || h < MinSize || w > MaxSize || h > MaxSize) throw new FormatException("size out of range");
            return new WindowSettings(w, h, full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            log.LogWarning("The saved window settings {Path} could not be read ({Reason}); using the defaults", path, e.Message);
            return null;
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
        try { Directory.CreateDirectory(configDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("The window settings could not be saved ({Reason})", e.Message);
            return;
        }
        string json = "{\n  \"width\": " + Width.ToString(CultureInfo.InvariantCulture)
            + ",\n  \"height\": " + Height.ToString(CultureInfo.InvariantCulture) + "\n}\n";
        if (!AtomicFile.TryWriteText(Path.Combine(configDir, FileName), json, keepBackup: false, out var failure))
            log.LogWarning("The window settings could not be saved ({Reason})", failure);
    }
}
