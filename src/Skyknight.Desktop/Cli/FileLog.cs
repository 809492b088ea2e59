using System.Globalization;
using Microsoft.Extensions.Logging;
using Skyknight.Platform;

namespace Skyknight.Desktop.Cli;

/// <summary>
/// Writes every log line of one launch to a file (started afresh at each launch), so a bug report can
/// carry the whole story even when the console only showed warnings. The file is made under a new
/// name and renamed into place, so whatever was at the log's name (a link planted there, a pipe) is
/// replaced and never written through. A log that cannot be written (a full disk) never stops the
/// game: one line on standard error, and the launch goes on logging to the console only.
/// </summary>
internal sealed class FileLoggerProvider : ILoggerProvider
{
    readonly StreamWriter _writer;
    readonly TextWriter? _error;
    readonly object _gate = new();
    bool _disposed;
    bool _failed;

    FileLoggerProvider(StreamWriter writer, string path, TextWriter? error)
    {
        _writer = writer;
        _error = error;
        Path = path;
    }

    public string Path { get; }

    /// <summary>Whether writing the file failed, so lines after that went to the console only.</summary>
    public bool Failed
    {
        get { lock (_gate) return _failed; }
    }

    /// <summary>
    /// Starts the log at <paramref name="path"/>; null with the reason when it cannot be made.
    /// <paramref name="error"/> hears the one line said when writing fails later.
    /// </summary>
    public static FileLoggerProvider? TryOpen(string path, TextWriter? error, out string? failure)
    {
        FileStream? stream = null;
        string temp = "";
        try
        {
            for (int attempt = 0; stream == null; attempt++)
            {
                temp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-" + attempt.ToString(CultureInfo.InvariantCulture) + ".tmp";
                try { stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.Read | FileShare.Delete); }
                catch (IOException) when (attempt < 8 && File.Exists(temp)) { }
            }
            File.Move(temp, path, overwrite: true);
            failure = null;
            return new FileLoggerProvider(new StreamWriter(stream) { AutoFlush = true }, path, error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failure = e.Message;
            stream?.Dispose();
            if (stream != null) TryDelete(temp);
            return null;
        }
    }

    /// <summary>A log over a stream already open (tests: a device that fails every write).</summary>
    internal static FileLoggerProvider Over(Stream stream, string path, TextWriter? error) =>
        new(new StreamWriter(stream) { AutoFlush = true }, path, error);

    static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The first write that fails turns the file off, with one line on standard error.</summary>
    void Fail(Exception e)
    {
        _failed = true;
        // The system's words only: the message names the file under its temporary name.
        string reason = e.Message.ReplaceLineEndings(" ");
        int at = reason.IndexOf(" : '", StringComparison.Ordinal);
        if (at > 0) reason = reason[..at];
        try { _error?.WriteLine("skyknight: the log file " + Path + " cannot be written (" + reason + "); the game goes on, logging to the console only"); }
        catch (IOException) { }
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    void Write(LogLevel level, string category, string message, Exception? exception)
    {
        lock (_gate)
        {
            if (_disposed || _failed) return;
            try
            {
                _writer.Write(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
                _writer.Write(' ');
                _writer.Write(Label(level));
                _writer.Write(' ');
                _writer.Write(category);
                _writer.Write(": ");
                // A line may carry a file's text: nothing in it may act on the terminal that shows the log.
                _writer.WriteLine(PrintableText.Escape(message));
                if (exception != null) _writer.WriteLine(PrintableText.Escape(exception.ToString(), keepLineBreaks: true));
            }
            catch (IOException e)
            {
                // A full disk must not take the game down with it; the console still has the warnings.
                Fail(e);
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
            // Whatever is still buffered may not fit on a full disk either.
            try { _writer.Dispose(); }
            catch (IOException e)
            {
                if (!_failed) Fail(e);
            }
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
