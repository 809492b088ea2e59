using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Skyknight.Desktop.Cli;

/// <summary>
/// Writes every log line of one launch to a file (overwritten at each launch), so a bug report can
/// carry the whole story even when the console only showed warnings.
/// </summary>
internal sealed class FileLoggerProvider : ILoggerProvider
{
    readonly StreamWriter _writer;
    readonly object _gate = new();
    bool _disposed;

    FileLoggerProvider(StreamWriter writer, string path)
    {
        _writer = writer;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Opens (and empties) the log file; null with the reason when it cannot be written.</summary>
    public static FileLoggerProvider? TryOpen(string path, out string? failure)
    {
        try
        {
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            failure = null;
            return new FileLoggerProvider(new StreamWriter(stream) { AutoFlush = true }, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = e.Message;
            return null;
        }
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    void Write(LogLevel level, string category, string message, Exception? exception)
    {
        lock (_gate)
        {
            if (_disposed) return;
            try
            {
                _writer.Write(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
                _writer.Write(' ');
                _writer.Write(Label(level));
                _writer.Write(' ');
                _writer.Write(category);
                _writer.Write(": ");
                _writer.WriteLine(message);
                if (exception != null) _writer.WriteLine(exception.ToString());
            }
            catch (IOException)
            {
                // A full disk must not take the game down with it; the console still has the warnings.
            }
        }
    }

    static string Label(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "critical",
    };

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _writer.Dispose();
        }
    }

    sealed class FileLogger(FileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            owner.Write(logLevel, category, formatter(state, exception), exception);
        }
    }
}
