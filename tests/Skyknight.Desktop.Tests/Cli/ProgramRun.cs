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

    public ProgramResult Run(params string[] args) => Run(args, onErrorLine: null);

    /// <summary>
    /// Runs the program; <paramref name="onErrorLine"/> hears each line of its error output as it
    /// comes, <paramref name="onStarted"/> the process as soon as it runs.
    /// </summary>
    public ProgramResult Run(IReadOnlyList<string> args, Action<Process, string>? onErrorLine, Action<Process>? onStarted = null)
    {
        Assert.True(File.Exists(ProgramPath), "the program was not built next to the tests: " + ProgramPath);
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = Root,
        };
        info.ArgumentList.Add(ProgramPath);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["XDG_DATA_HOME"] = XdgData;
        info.Environment["XDG_CACHE_HOME"] = XdgCache;
        info.Environment["XDG_CONFIG_HOME"] = XdgConfig;
        info.Environment["DOTNET_NOLOGO"] = "1";
        foreach (var (key, value) in Environment) info.Environment[key] = value;

        using var process = new Process { StartInfo = info };
        var output = new StringBuilder();
        var error = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Append(e.Data).Append('\n'); };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (error) error.Append(e.Data).Append('\n');
            onErrorLine?.Invoke(process, e.Data);
        };
        process.Start();
        onStarted?.Invoke(process);
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(Patience))
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Assert.Fail("skyknight " + string.Join(' ', args) + " did not finish within " + Patience + "\n" + error);
        }
        process.WaitForExit(); // drains the output readers
        lock (output) lock (error) return new ProgramResult(process.ExitCode, output.ToString(), error.ToString());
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
