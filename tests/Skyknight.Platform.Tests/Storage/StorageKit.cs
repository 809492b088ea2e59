namespace Skyknight.Platform.Tests.Storage;

/// <summary>A fresh folder under the system's temporary folder, removed (permissions restored first) afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    static int _counter;

    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(),
            $"skyknight-storage-{Environment.ProcessId}-{Interlocked.Increment(ref _counter)}");
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Names of the files and folders in the folder, sorted.</summary>
    public string[] Names()
    {
        var names = Directory.GetFileSystemEntries(Path);
        for (int i = 0; i < names.Length; i++) names[i] = System.IO.Path.GetFileName(names[i]);
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    public void Dispose()
    {
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                foreach (var dir in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories))
                    System.IO.File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                System.IO.File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Left in the temporary folder; harmless.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

internal static class Store
{
    /// <summary>Starts a world on the store in <paramref name="folder"/>, as the game does at launch.</summary>
    public static World Launch(string? folder) => new(new WorldOptions { PrefsBackend = new FilePrefsBackend(folder) });

    public static int Warnings(GameLog log)
    {
        int n = 0;
        foreach (var line in log.Lines)
            if (line.Level == GameLogLevel.Warning) n++;
        return n;
    }

    public static string WarningText(GameLog log)
    {
        foreach (var line in log.Lines)
            if (line.Level == GameLogLevel.Warning) return line.Text;
        return "";
    }

    /// <summary>The values a file holds, or null when the store would not accept it.</summary>
    public static Dictionary<string, int>? Parse(string path)
        => FilePrefsBackend.TryParse(System.IO.File.ReadAllBytes(path), out var values, out _) ? values : null;
}
