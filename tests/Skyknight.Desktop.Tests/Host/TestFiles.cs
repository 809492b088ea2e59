/*
 * Supplies the surroundings a host test needs: a temp folder that is deleted on Dispose, SVG
 * pictures written into such a folder, and a logger that keeps its lines for checking. A test
 * passes the folders and the logger to the host, then reads the files and lines left behind.
 */
using Microsoft.Extensions.Logging;

namespace Skyknight.Desktop.Tests.Host;

/// <summary>A folder under the temp directory that removes itself.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir()
    {
        // The fresh GUID keeps tests that run at the same time out of each other's folders.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "skyknight-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Sub(string name)
    {
        // The name may hold several levels, such as "assets/sprites". Missing parents are made
        // too, and asking again for an existing folder just returns its path.
        var p = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(p);
        return p;
    }

    public void Dispose()
    {
        // A file still held open or protected must not fail a test that has otherwise passed, so
        // these two errors are swallowed and the folder may stay behind.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>SVG test pictures with known colours.</summary>
public static class Svgs
{
    /// <summary>A filled rectangle; the viewBox (not the width/height) sets the size in pixels.</summary>
    public static string Rect(int w, int h, string fill, float opacity = 1f) =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{w * 3}\" height=\"{h * 3}\" viewBox=\"0 0 {w} {h}\">" +
        $"<rect x=\"0\" y=\"0\" width=\"{w}\" height=\"{h}\" fill=\"{fill}\" fill-opacity=\"{opacity.ToString(System.Globalization.CultureInfo.InvariantCulture)}\"/></svg>";

    /// <summary>Left half one colour, right half another.</summary>
    public static string Halves(int w, int h, string left, string right) =>
        $"<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 {w} {h}\">" +
        $"<rect x=\"0\" y=\"0\" width=\"{w / 2}\" height=\"{h}\" fill=\"{left}\"/><rect x=\"{w / 2}\" y=\"0\" width=\"{w - w / 2}\" height=\"{h}\" fill=\"{right}\"/></svg>";

    /// <summary>
    /// The folder must exist already; a picture of the same name is overwritten.
    /// </summary>
    public static void Write(string dir, string name, string svg) => File.WriteAllText(System.IO.Path.Combine(dir, name + ".svg"), svg);
}

/// <summary>Collects what the host logs.</summary>
public sealed class ListLoggerFactory : ILoggerFactory, ILogger
{
    /// <summary>
    /// Also serves as the lock for its own reads and writes, as the host may log from more than one
    /// thread.
    /// </summary>
    readonly List<(LogLevel Level, string Text)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Text)> Lines
    {
        // Hands out a copy, so a caller can go through it while more lines are being added.
        get { lock (_lines) return [.. _lines]; }
    }

    /// <summary>
    /// Matches part of the text, with case respected.
    /// </summary>
    public int Count(LogLevel level, string containing) => Lines.Count(l => l.Level == level && l.Text.Contains(containing, StringComparison.Ordinal));

    /// <summary>
    /// Every category shares this one instance, so all lines land in one list and the category name
    /// is dropped.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => this;
    public void AddProvider(ILoggerProvider provider) { }
    public void Dispose() { }
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    /// <summary>
    /// True for every level, so callers that ask first do not hold back their debug lines.
    /// </summary>
    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // The exception's type and message are joined to the text, as in "Load failed
        // (IOException: disk full)", so Count can search for them as well.
        lock (_lines) _lines.Add((logLevel, formatter(state, exception) + (exception != null ? " (" + exception.GetType().Name + ": " + exception.Message + ")" : "")));
    }
}
