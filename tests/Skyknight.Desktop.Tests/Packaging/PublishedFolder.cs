using System.Diagnostics;
using System.Text;

namespace Skyknight.Desktop.Tests.Packaging;

/// <summary>
/// One `dotnet publish` of the game for Linux, as the README tells players to make it, shared by
/// the install tests (publishing takes a few seconds; the folder is only read).
/// </summary>
public sealed class PublishedFolder : IDisposable
{
    readonly Lazy<string> _path;
    readonly string _root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "skyknight-publish-" + Guid.NewGuid().ToString("N"));

    public PublishedFolder() => _path = new Lazy<string>(Publish);

    /// <summary>The published folder (made on first use).</summary>
    public string Path => _path.Value;

    string Publish()
    {
        string output = System.IO.Path.Combine(_root, "skyknight");
        var run = Tools.Run(Tools.Dotnet, [
            "publish", System.IO.Path.Combine(IconImages.RepoRoot, "src", "Skyknight.Desktop"),
            "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-o", output, "--nologo",
        ], environment: null, TimeSpan.FromMinutes(5));
        Assert.True(run.ExitCode == 0, "dotnet publish failed\n" + run);
        return output;
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Runs the outside programs the install tests need.</summary>
public static class Tools
{
    /// <summary>Set to 1 in CI: a missing outside tool is a failure there, not a reason to skip.</summary>
    public const string RequireVariable = "SKYKNIGHT_REQUIRE_TOOLS";

    public static string Dotnet
    {
        get
        {
            string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
        }
    }

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>A program the test cannot go on without: skipped when missing, failed when CI says it must be there.</summary>
    public static string Require(string name, string package)
    {
        var found = Find(name);
        if (found != null) return found;
        if (Environment.GetEnvironmentVariable(RequireVariable) == "1")
            Assert.Fail(name + " is missing but " + RequireVariable + "=1: install the Debian package " + package);
        Skip.If(true, name + " is not installed (Debian package " + package + ")");
        return name;
    }

    public sealed record Result(int ExitCode, string Output, string Error)
    {
        public override string ToString() => "exit " + ExitCode + "\n--- stdout\n" + Output + "\n--- stderr\n" + Error;
    }

    public static Result Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment, TimeSpan patience)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        // The test host's own build settings must not leak into a build or a script.
        foreach (var key in info.Environment.Keys.ToArray())
            if (key.StartsWith("MSBuild", StringComparison.OrdinalIgnoreCase) || key.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase))
                info.Environment.Remove(key);
        info.Environment["DOTNET_NOLOGO"] = "1";
        info.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (environment != null)
            foreach (var (key, value) in environment)
            {
                if (value == null) info.Environment.Remove(key);
                else info.Environment[key] = value;
            }
        using var process = new Process { StartInfo = info };
        var output = new StringBuilder();
        var error = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Append(e.Data).Append('\n'); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (error) error.Append(e.Data).Append('\n'); };
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(patience))
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Assert.Fail(program + " " + string.Join(' ', args) + " did not finish within " + patience + "\n" + error);
        }
        process.WaitForExit();
        lock (output) lock (error) return new Result(process.ExitCode, output.ToString(), error.ToString());
    }
}
