/*
 * Sends one string full of control characters through three outputs: the log file provider, the
 * deferred console provider and the log of a game world. Each test logs the text, then looks for
 * its escaped form in what came out. The two provider tests also scan the whole output for raw
 * control characters, so text the logger adds around the message is checked as well. The world
 * test checks that the stored line keeps the raw text.
 */
using System.Text;
using Microsoft.Extensions.Logging;
using Skyknight.Desktop.Cli;
using Skyknight.Platform;

namespace Skyknight.Desktop.Tests.Cli;

/// <summary>Whatever a line carries (a replay's names, a script's, a bindings file's), the log file and the terminal get it escaped.</summary>
public class LogEscapeTests
{
    /// <summary>
    /// Holds ESC, BEL, the one-character C1 form U+009B and the right-to-left override U+202E.
    /// Shown must be changed along with it: there, each of the five such characters becomes six
    /// plain ones, and the printable rest stays.
    /// </summary>
    const string Hostile = "\u001b]0;owned\u0007\u001b[2J\u009b31m\u202e";
    const string Shown = "\\u001b]0;owned\\u0007\\u001b[2J\\u009b31m\\u202e";

    static void NothingRaw(string text)
    {
        // Line breaks pass because the log's own lines end in them. A tab fails, as do DEL and the
        // C1 range up to U+009F.
        foreach (char c in text)
            Assert.False((c < 0x20 && c is not ('\n' or '\r')) || c is >= '\u007f' and <= '\u009f' || c == '\u202e', "U+" + ((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + " in: " + text);
    }

    [Fact]
    public void The_log_file_holds_file_text_escaped_in_lines_and_failures()
    {
        var stream = new MemoryStream();
        var log = FileLoggerProvider.Over(stream, "/tmp/skyknight.log", null);
        var logger = log.CreateLogger("t");

        logger.LogWarning("The replay cannot be watched: {Problem}", Hostile);
        logger.LogError(new InvalidOperationException("bad name " + Hostile), "Unexpected failure");
        log.Dispose();

        // Read after Dispose, so whatever the provider writes on closing is included; ToArray
        // still works on a closed MemoryStream.
        string text = Encoding.UTF8.GetString(stream.ToArray());
        NothingRaw(text);
        Assert.Contains("The replay cannot be watched: " + Shown, text, StringComparison.Ordinal);
        Assert.Contains("bad name " + Shown, text, StringComparison.Ordinal);
    }

    [Fact]
    public void The_terminal_gets_file_text_escaped_in_lines_and_failures()
    {
        // Console.Error belongs to the whole process, so the finally puts it back even when
        // logging throws. The provider is created after the swap and disposed before the text is
        // read.
        var before = Console.Error;
        var error = new StringWriter();
        Console.SetError(error);
        try
        {
            var console = new DeferredConsoleProvider();
            var logger = console.CreateLogger("t");
            logger.LogWarning("Bindings: the action {Name} is not known", Hostile);
            logger.LogError(new InvalidOperationException("bad name " + Hostile), "Unexpected failure");
            console.Dispose();
        }
        finally { Console.SetError(before); }

        string text = error.ToString();
        NothingRaw(text);
        Assert.Contains("Bindings: the action " + Shown + " is not known", text, StringComparison.Ordinal);
        Assert.Contains("bad name " + Shown, text, StringComparison.Ordinal);
    }

    sealed class Lines : ILogger
    {
        public List<string> Said { get; } = [];
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) => Said.Add(formatter(state, exception));
    }

    [Fact]
    public void The_games_log_hands_its_lines_on_escaped_and_keeps_them_as_they_were()
    {
        var logger = new Lines();
        var world = new World(new WorldOptions { Logger = logger });

        world.Log.Warning("Settings: the value " + Hostile + " is not known");

        // Assert.Single also requires that creating the world logged nothing through this logger.
        Assert.Equal("Settings: the value " + Shown + " is not known", Assert.Single(logger.Said));
        Assert.True(world.Log.Contains("Settings: the value " + Hostile + " is not known"));
    }
}
