using Microsoft.Extensions.Logging;

namespace Skyknight.Platform;

/// <summary>How serious a line of the game's log is (the host maps it to its logger's levels).</summary>
public enum GameLogLevel : byte { Information, Warning, Error }

public readonly record struct LogLine(long Frame, GameLogLevel Level, string Text);

/// <summary>
/// The game's log: information and warning lines that tests and the state dump read back,
/// forwarded to the host's logger. Keeps the most recent lines only, so a long soak stays small.
/// </summary>
public sealed class GameLog
{
    public const int Capacity = 2000;
    readonly Queue<LogLine> _lines = new(64);
    readonly ILogger? _logger;
    long _frame;

    public GameLog(ILogger? logger) => _logger = logger;

    public IReadOnlyCollection<LogLine> Lines => _lines;
    public long TotalLines { get; private set; }

    internal void SetFrame(long frame) => _frame = frame;

    /// <summary>The world whose recorder hears the lines written outside its frames.</summary>
    internal World? Owner { get; set; }

    /// <summary>A replay's own start: the recorded launch's first lines take the place of this world's, unforwarded.</summary>
    internal void ReplaceAll(IEnumerable<(GameLogLevel Level, string Text)> lines)
    {
        _lines.Clear();
        TotalLines = 0;
        foreach (var (level, text) in lines) Keep(level, text);
    }

    /// <summary>A line of the recorded launch, kept without going to the host's logger again.</summary>
    internal void Replay(GameLogLevel level, string text) => Keep(level, text);

    void Keep(GameLogLevel level, string text)
    {
        if (_lines.Count == Capacity) _lines.Dequeue();
        _lines.Enqueue(new LogLine(_frame, level, text));
        TotalLines++;
    }

    public void Info(string text) => Write(GameLogLevel.Information, text);
    public void Warning(string text) => Write(GameLogLevel.Warning, text);
    public void Error(string text) => Write(GameLogLevel.Error, text);

    public bool Contains(string text)
    {
        foreach (var l in _lines)
            if (l.Text == text) return true;
        return false;
    }

    public int Count(string text)
    {
        int n = 0;
        foreach (var l in _lines)
            if (l.Text == text) n++;
        return n;
    }

    void Write(GameLogLevel level, string text)
    {
        Keep(level, text);
        // A line from outside the frames (the host, a script) is part of what the world was fed.
        if (Owner is { Recorder: { } recorder, Simulating: false }) recorder.Log(level, text);
        if (_logger == null) return;
        var msLevel = level switch
        {
            GameLogLevel.Warning => LogLevel.Warning,
            GameLogLevel.Error => LogLevel.Error,
            _ => LogLevel.Information,
        };
        // Logged as a plain state, never as a message template: the text may hold braces. It may
        // also hold a file's text (a name from a script, a setting, a replay): escaped for the terminal.
        _logger.Log(msLevel, default, text, null, static (s, _) => PrintableText.Escape(s));
    }
}
