using Microsoft.Extensions.Logging;
using Skyknight.Platform;

namespace Skyknight.Desktop.Cli;

/// <summary>
/// The console's share of the log (warnings and errors, one line each, on standard error), set up
/// only when the first such line comes. Building the console logger costs tens of milliseconds
/// (its options, formatters and writer thread), which a launch without a warning never needs to
/// spend before its window opens.
/// </summary>
internal sealed class DeferredConsoleProvider : ILoggerProvider
{
    public const LogLevel Threshold = LogLevel.Warning;

    readonly object _gate = new();
    ILoggerFactory? _console;
    bool _disposed;

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>True once a line has gone to the console (and its logger was built).</summary>
    public bool Started => Volatile.Read(ref _console) != null;

    ILogger? ConsoleLogger(string category)
    {
        var console = Volatile.Read(ref _console);
        if (console == null)
        {
            lock (_gate)
            {
                if (_disposed) return null;
                _console ??= LoggerFactory.Create(b =>
                {
                    b.SetMinimumLevel(Threshold);
                    b.AddSimpleConsole(c => c.SingleLine = true);
                    b.AddConsole(c => c.LogToStandardErrorThreshold = Threshold);
                });
                console = _console;
            }
        }
        return console.CreateLogger(category);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            // Flushes the lines still queued for the console.
            _console?.Dispose();
        }
    }

    sealed class Logger(DeferredConsoleProvider owner, string category) : ILogger
    {
        ILogger? _inner;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= Threshold && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var inner = _inner ??= owner.ConsoleLogger(category);
            // A line may carry a file's text (a replay's, a script's), and so may a failure's message:
            // both escaped, so nothing in them can act on the terminal.
            inner?.Log(logLevel, eventId, state, null, (s, _) =>
            {
                string line = PrintableText.Escape(formatter(s, exception));
                return exception == null ? line : line + Environment.NewLine + PrintableText.Escape(exception.ToString(), keepLineBreaks: true);
            });
        }
    }
}
