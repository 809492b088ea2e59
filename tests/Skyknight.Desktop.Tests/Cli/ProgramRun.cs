using System.Diagnostics;
using System.Text;

namespace Skyknight.Desktop.Tests.Cli;

/// <summary>What one run of the real program did.</summary>
public sealed record ProgramResult(int ExitCode, string Output, string Error)
{
    public string[] ErrorLines => Error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public override string ToString() => "exit " + ExitCode + "\n--- stdout\n" + Output + "\n--- stderr\n" + Error;
}

/// <summary>
/// A sandbox for runs of the built program (<c>dotnet skyknight.dll</c>, copied here by the project
/// reference, so it is built once with the tests): its own data, cache and config folders, so runs
/// never touch the real user's files and tests can see exactly what a run wrote.
/// </summary>
public sealed class ProgramSandbox : IDisposable
{
    /// <summary>A run that takes longer than this has hung; it is killed and the test fails.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    public ProgramSandbox()
    {
        Root = Path.Combine(Path.GetTempPath(), "skyknight-run-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        XdgData = Directory.CreateDirectory(Path.Combine(Root, "xdg-data")).FullName;
        XdgCache = Directory.CreateDirectory(Path.Combine(Root, "xdg-cache")).FullName;
        XdgConfig = Directory.CreateDirectory(Path.Combine(Root, "xdg-config")).FullName;
        DataDir = Directory.CreateDirectory(Path.Combine(Root, "data")).FullName;
    }

    public string Root { get; }
    public string XdgData { get; }
    public string XdgCache { get; }
    public string XdgConfig { get; }
    /// <summary>An empty folder to hand over as --data-dir.</summary>
    public string DataDir { get; }

    public Dictionary<string, string?> Environment { get; } = new(StringComparer.Ordinal);

    public static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "skyknight.dll");

    /// <summary>What this sandbox runs: the game, or another program built next to the tests.</summary>
    public string Program { get; set; } = ProgramPath;

    public string PathOf(string name) => Path.Combine(Root, name);

    public string Write(string name, string contents)
    {
        string path = PathOf(name);
        File.WriteAllText(path, contents);
        return path;
    }

    /// <summary>Every file under the folder, relative to it (empty when the folder is missing).</summary>
    public static string[] FilesUnder(string folder) =>
        Directory.Exists(folder)
            ? Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order(StringComparer.Ordinal).ToArray()
            : [];

    /// <summary>A command and its first arguments that the program is run under (a mount namespace, for instance); empty runs it directly.</summary>
    public List<string> Wrapper { get; } = [];

    public ProgramResult Run(params string[] args) => Run(args, onErrorLine: null);

    /// <summary>
    /// Runs the program; <paramref name="onErrorLine"/> hears each line of its error output as it
    /// comes, <paramref name="onStarted"/> the process as soon as it runs.
    /// </summary>
    public ProgramResult Run(IReadOnlyList<string> args, Action<Process, string>? onErrorLine, Action<Process>? onStarted = null)
    {
        using var running = Start(args, onErrorLine, onStarted);
        return running.Finish();
    }

    /// <summary>Starts the program and leaves it running; <see cref="RunningProgram.Finish"/> waits for its end.</summary>
    public RunningProgram Start(IReadOnlyList<string> args, Action<Process, string>? onErrorLine = null, Action<Process>? onStarted = null)
    {
        Assert.True(File.Exists(Program), "the program was not built next to the tests: " + Program);
        var info = new ProcessStartInfo(Wrapper.Count > 0 ? Wrapper[0] : DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = Root,
        };
        if (Wrapper.Count > 0)
        {
            foreach (var w in Wrapper.Skip(1)) info.ArgumentList.Add(w);
            info.ArgumentList.Add(DotnetHost());
        }
        info.ArgumentList.Add(Program);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["XDG_DATA_HOME"] = XdgData;
        info.Environment["XDG_CACHE_HOME"] = XdgCache;
        info.Environment["XDG_CONFIG_HOME"] = XdgConfig;
        info.Environment["DOTNET_NOLOGO"] = "1";
        foreach (var (key, value) in Environment)
        {
            if (value == null) info.Environment.Remove(key);
            else info.Environment[key] = value;
        }
        return new RunningProgram(info, args, onErrorLine, onStarted);
    }

    static string DotnetHost()
    {
        // The test host tells us which dotnet runs it; the same one runs the program.
        string? host = System.Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>A run of the program in progress.</summary>
public sealed class RunningProgram : IDisposable
{
    readonly Process _process;
    readonly StringBuilder _output = new();
    readonly StringBuilder _error = new();
    readonly IReadOnlyList<string> _args;

    internal RunningProgram(ProcessStartInfo info, IReadOnlyList<string> args, Action<Process, string>? onErrorLine, Action<Process>? onStarted)
    {
        _args = args;
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.Append(e.Data).Append('\n'); };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (_error) _error.Append(e.Data).Append('\n');
            onErrorLine?.Invoke(_process, e.Data);
        };
        _process.Start();
        onStarted?.Invoke(_process);
        _process.StandardInput.Close();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>The error output so far.</summary>
    public string Error
    {
        get { lock (_error) return _error.ToString(); }
    }

    /// <summary>Sends a signal (by its name for kill(1): TERM, INT, HUP, KILL).</summary>
    public void Signal(string name)
    {
        using var kill = Process.Start("kill", ["-" + name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>Waits until the error output holds <paramref name="text"/>; false when the run ended or the time ran out first.</summary>
    public bool WaitForError(string text, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            if (Error.Contains(text, StringComparison.Ordinal)) return true;
            if (_process.HasExited) return Error.Contains(text, StringComparison.Ordinal);
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>Waits for the run to end by itself; false when it is still running after <paramref name="within"/>.</summary>
    public bool WaitForExit(TimeSpan within) => _process.WaitForExit(within);

    /// <summary>Waits for the end (killing a run that hangs, which fails the test).</summary>
    public ProgramResult Finish()
    {
        if (!_process.WaitForExit(ProgramSandbox.Patience))
        {
            try { _process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Assert.Fail("skyknight " + string.Join(' ', _args) + " did not finish within " + ProgramSandbox.Patience + "\n" + Error);
        }
        _process.WaitForExit(); // drains the output readers
        lock (_output) lock (_error) return new ProgramResult(_process.ExitCode, _output.ToString(), _error.ToString());
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
