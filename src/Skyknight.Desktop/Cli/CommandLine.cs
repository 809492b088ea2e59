/*
 * Turns the arguments of the launch into a LaunchOptions, a one-line error or a request for help
 * or version. Parse builds a root command from the static options, lets System.CommandLine split
 * the arguments, then checks ranges and combinations in a fixed order and stops at the first
 * problem. The same option objects serve both to declare the options and to look their values up.
 * Given separates an option the user typed from one left out, which a plain value lookup cannot do
 * for numbers.
 */
using System.CommandLine;
using System.Globalization;

namespace Skyknight.Desktop.Cli;

/// <summary>The outcome of reading the arguments: options to run, a one-line problem, or a request for help or the version.</summary>
public sealed class ParsedCommandLine
{
    /// <summary>
    /// Parse sets one of the three properties and leaves the others null, so a caller can test them
    /// in turn. Options is set only after every check has passed.
    /// </summary>
    public LaunchOptions? Options { get; init; }
    /// <summary>Why the arguments cannot be used (one line), or null.</summary>
    public string? Error { get; init; }
    /// <summary>--help or --version: System.CommandLine prints it.</summary>
    public ParseResult? Informational { get; init; }
}

/// <summary>The options of <c>skyknight</c>. Only the form of each value is checked here; files and scenes are checked by <see cref="Launcher"/>.</summary>
public static class CommandLine
{
    /// <summary>
    /// Largest width or height accepted, itself included; the error text for --window quotes it
    /// too.
    /// </summary>
    public const int MaxWindowSide = 16384;

    static readonly Option<bool> Headless = new("--headless") { Description = "No window and no audio device; the same world at a fixed frame time" };
    /// <summary>
    /// The Float style takes forms such as 0.02 and 1e-2 and, in .NET, also NaN and Infinity. That
    /// is why Parse still has to test for a finite value above 0.
    /// </summary>
    static readonly Option<double> FrameTime = new("--dt")
    {
        Description = "Seconds per frame of a headless run (default 1/60)",
        HelpName = "SECONDS",
        CustomParser = r => ParseNumber(r, "--dt", "a number of seconds", static (string s, out double v) =>
            double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v)),
    };
    /// <summary>
    /// A leading sign is let through on purpose of the later check: -5 parses here and Parse then
    /// answers that it must be 1 or more. Fractions, separators and exponents are refused here.
    /// </summary>
    static readonly Option<long> Frames = new("--frames")
    {
        Description = "Quit after N frames (exit code 0)",
        HelpName = "N",
        CustomParser = r => ParseNumber(r, "--frames", "a whole number", static (string s, out long v) =>
            long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v)),
    };
    /// <summary>
    /// Digits only, so a sign or a space is an error, and so is a number above the limit, because
    /// TryParse fails on overflow. 0 is a valid seed.
    /// </summary>
    static readonly Option<ulong> Seed = new("--seed")
    {
        Description = "Seed of all game randomness (default 1)",
        HelpName = "N",
        CustomParser = r => ParseNumber(r, "--seed", "a whole number from 0 to " + ulong.MaxValue.ToString(CultureInfo.InvariantCulture), static (string s, out ulong v) =>
            ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v)),
    };

    /// <summary>
    /// Needed because the built-in Func types cannot express an out parameter.
    /// </summary>
    delegate bool TryParse<T>(string text, out T value);

    /// <summary>
    /// Shared by the numeric options so that a bad value gives the same style of message, for
    /// example "--frames must be a whole number, got 'ten'". The invariant culture in the parsers
    /// keeps the decimal point the same on every machine.
    /// </summary>
    static T ParseNumber<T>(System.CommandLine.Parsing.ArgumentResult r, string option, string what, TryParse<T> parse) where T : struct
    {
        // Without a token the text is empty, which the parsers refuse, so the case ends in the
        // error below and not in an index exception.
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (parse(text, out var value)) return value;
        r.AddError(option + " must be " + what + ", got '" + text + "'");
        // This value is not used: the error just added makes Parse return before it reads any
        // option.
        return default;
    }
    static readonly Option<string?> Scene = new("--scene") { Description = "First scene (default main)", HelpName = "NAME" };
    static readonly Option<string?> DataDir = new("--data-dir") { Description = "Folder of the persistent store (default: the user's data folder)", HelpName = "DIR" };
    static readonly Option<string?> Script = new("--script") { Description = "Timed input: a JSON array of events by frame number", HelpName = "FILE" };
    static readonly Option<string?> DumpState = new("--dump-state") { Description = "At exit, write a JSON snapshot of the game's state", HelpName = "FILE" };
    static readonly Option<string?> Screenshot = new("--screenshot") { Description = "At exit, write a PNG of the last frame (windowed runs)", HelpName = "FILE" };
    static readonly Option<string?> Record = new("--record") { Description = "Record the launch into a replay file", HelpName = "FILE" };
    static readonly Option<string?> Replay = new("--replay") { Description = "Play a replay file back (in a window, or with --headless)", HelpName = "FILE" };
    static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "Play in full screen" };
    static readonly Option<string?> Window = new("--window") { Description = "Window size, such as 1280x720", HelpName = "WxH" };
    static readonly Option<bool> Autoplay = new("--autoplay") { Description = "A bot plays: steers, strikes, throws, shops, replays" };
    static readonly Option<double> Soak = new("--soak")
    {
        Description = "Headless autoplay for this many simulated hours, then a summary",
        HelpName = "HOURS",
        CustomParser = r => ParseNumber(r, "--soak", "a number of hours", static (string s, out double v) =>
            double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v)),
    };

    static RootCommand Build()
    {
        var root = new RootCommand("Skyknight: fly, strike and feast across the sky.");
        // An option missing from this list would be unknown to the parser even though its field
        // exists, so a new option has to be added here as well.
        foreach (var o in new Option[] { Headless, FrameTime, Frames, Seed, Scene, DataDir, Script, DumpState, Screenshot, Record, Replay, Fullscreen, Window, Autoplay, Soak })
            root.Options.Add(o);
        return root;
    }

    public static ParsedCommandLine Parse(IReadOnlyList<string> args)
    {
        var result = Build().Parse(args);
        // Only the first error is reported, to keep the message to one line. This comes before the
        // Action test because a result with errors can carry an action of its own.
        if (result.Errors.Count > 0) return Fail(OneLine(result.Errors[0].Message));
        // The root command sets no action, so one found here belongs to the built-in help or
        // version option.
        if (result.Action != null) return new ParsedCommandLine { Informational = result };

        bool headless = result.GetValue(Headless);
        // Null stands for "not given". GetValue alone would return 0 for a missing option, which
        // the range check would then reject.
        double? dt = Given(result, FrameTime) ? result.GetValue(FrameTime) : null;
        long? frames = Given(result, Frames) ? result.GetValue(Frames) : null;
        string? screenshot = result.GetValue(Screenshot);

        if (dt is double d && !(double.IsFinite(d) && d > 0))
            return Fail("--dt must be a number of seconds above 0, got " + d.ToString(CultureInfo.InvariantCulture));
        if (dt != null && !headless) return Fail("--dt needs --headless (a window runs at the real frame time)");
        // An explicit 0 is refused, so the 0 stored in Frames further down can only come from the
        // option being left out.
        if (frames is long n && n < 1) return Fail("--frames must be 1 or more, got " + n.ToString(CultureInfo.InvariantCulture));
        double? soak = Given(result, Soak) ? result.GetValue(Soak) : null;
        if (soak is double hours && !(double.IsFinite(hours) && hours > 0 && hours <= 10_000))
            return Fail("--soak must be a number of hours above 0, got " + hours.ToString(CultureInfo.InvariantCulture));
        // A soak run has no window. This must come before the next check, so that --soak with
        // --screenshot is refused as well.
        if (soak != null) headless = true;
        if (screenshot != null && headless) return Fail("--screenshot needs a window; it cannot be used with --headless");

        (int, int)? window = null;
        if (result.GetValue(Window) is string w)
        {
            if (!TryParseWindow(w, out var size))
                return Fail("--window must look like 1280x720 (each side 1 to " + MaxWindowSide.ToString(CultureInfo.InvariantCulture) + "), got '" + w + "'");
            window = size;
        }

        // Catches blank values such as --scene "". Null means the option was left out and passes.
        // The first blank one in this order is reported.
        foreach (var (option, value) in new[] { (Scene, result.GetValue(Scene)), (DataDir, result.GetValue(DataDir)), (Script, result.GetValue(Script)), (DumpState, result.GetValue(DumpState)), (Screenshot, screenshot), (Record, result.GetValue(Record)), (Replay, result.GetValue(Replay)) })
        {
            if (value != null && string.IsNullOrWhiteSpace(value)) return Fail(option.Name + " must not be empty");
        }

        string? replay = result.GetValue(Replay);
        // Tests whether each option was typed, not its value, so even --seed 1, the default, is
        // refused beside a replay. The switch binds tighter than the plus and only picks the
        // ending: --seed gives "... the replay holds its own seed", and --soak falls to " run".
        // Options not listed, such as --window or --frames, may go with a replay.
        if (replay != null)
        {
            // A replay brings its own seed, first scene, input and frame times.
            foreach (var option in new Option[] { Seed, Scene, Script, Autoplay, Soak, FrameTime, Record })
                if (Given(result, option))
                    return Fail(option.Name + " cannot be used with --replay: the replay holds its own" + option.Name switch
                    {
                        "--seed" => " seed",
                        "--scene" => " first scene",
                        "--script" or "--autoplay" => " input",
                        "--dt" => " frame times",
                        "--record" => " recording",
                        _ => " run",
                    });
        }

        // Defaults are filled in here and not on the options themselves. Seed needs Given because
        // a missing one would read as 0, a seed a user may really choose. A soak turns autoplay on
        // by itself.
        return new ParsedCommandLine
        {
            Options = new LaunchOptions
            {
                Headless = headless,
                FrameTime = dt ?? LaunchOptions.DefaultFrameTime,
                Frames = frames ?? 0,
                Seed = Given(result, Seed) ? result.GetValue(Seed) : 1,
                Scene = result.GetValue(Scene) ?? Skyknight.Game.SkyknightGame.FirstScene,
                DataDir = result.GetValue(DataDir),
                ScriptPath = result.GetValue(Script),
                DumpStatePath = result.GetValue(DumpState),
                ScreenshotPath = screenshot,
                RecordPath = result.GetValue(Record),
                ReplayPath = replay,
                Fullscreen = result.GetValue(Fullscreen),
                Window = window,
                Autoplay = result.GetValue(Autoplay) || soak != null,
                SoakHours = soak,
            },
        };
    }

    /// <summary>Prints help or the version the way System.CommandLine does.</summary>
    public static int RunInformational(ParseResult result, TextWriter output, TextWriter error) =>
        result.Invoke(new InvocationConfiguration { Output = output, Error = error });

    /// <summary>
    /// Reads WIDTHxHEIGHT with a small or capital x. Returns false, with size left at zero, for
    /// anything else; text must not be null.
    /// </summary>
    public static bool TryParseWindow(string text, out (int Width, int Height) size)
    {
        size = default;
        // Splits at the first x: in 1280x720 it is at index 4, giving 1280 and 720. In 1280x720x2
        // the second part is "720x2", which fails as a number.
        int x = text.IndexOfAny(['x', 'X']);
        // Refuses a missing x (index -1), an empty width and an empty height.
        if (x <= 0 || x == text.Length - 1) return false;
        // Plain digits only: signs, spaces and numbers too large for an int all fail here and in
        // the height.
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out int width)) return false;
        if (!int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int height)) return false;
        if (width < 1 || height < 1 || width > MaxWindowSide || height > MaxWindowSide) return false;
        size = (width, height);
        return true;
    }

    /// <summary>
    /// True only if the user typed the option. The lookup gives null for one that is absent, and an
    /// implicit result is one the parser filled in from a default.
    /// </summary>
    static bool Given(ParseResult result, Option option) => result.GetResult(option) is { Implicit: false };

    static ParsedCommandLine Fail(string message) => new() { Error = message };

    /// <summary>
    /// Library messages may span lines, while Error promises a single one.
    /// </summary>
    static string OneLine(string message) => message.ReplaceLineEndings(" ").Trim();
}
