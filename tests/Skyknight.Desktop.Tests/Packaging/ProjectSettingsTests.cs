using System.Text.Json;

namespace Skyknight.Desktop.Tests.Packaging;

/// <summary>How the game's project builds for each system, read from MSBuild's evaluation (no build, no download).</summary>
public class ProjectSettingsTests
{
    static string Project => Path.Combine(IconImages.RepoRoot, "src", "Skyknight.Desktop", "Skyknight.Desktop.csproj");

    [Theory]
    // On Windows a windowed program with the game's icon: no console window opens beside the game.
    [InlineData("win-x64", "WinExe", "skyknight.ico")]
    [InlineData("win-arm64", "WinExe", "skyknight.ico")]
    // Elsewhere a console program: the terminal it is started from keeps its output.
    [InlineData("linux-x64", "Exe", "")]
    [InlineData("osx-arm64", "Exe", "")]
    [InlineData("", "Exe", "")]
    public void Each_system_gets_its_kind_of_program(string runtime, string outputType, string icon)
    {
        var args = new List<string> { "msbuild", Project, "-getProperty:OutputType", "-getProperty:ApplicationIcon" };
        if (runtime.Length > 0) args.Add("-p:RuntimeIdentifier=" + runtime);
        var result = Tools.Run(Tools.Dotnet, args, null, TimeSpan.FromMinutes(2));
        Assert.True(result.ExitCode == 0, result.ToString());

        var properties = JsonDocument.Parse(result.Output).RootElement.GetProperty("Properties");
        Assert.Equal(outputType, properties.GetProperty("OutputType").GetString());
        string applicationIcon = properties.GetProperty("ApplicationIcon").GetString() ?? "";
        Assert.Equal(icon, Path.GetFileName(applicationIcon.Replace('\\', '/')));
        if (icon.Length > 0)
            Assert.True(File.Exists(Path.Combine(Path.GetDirectoryName(Project)!, applicationIcon)), "the icon " + applicationIcon + " is missing");
    }
}
