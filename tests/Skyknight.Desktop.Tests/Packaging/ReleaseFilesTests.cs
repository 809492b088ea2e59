/*
 * Compares the repository's release texts and packaging templates with each other and with the
 * build's own data, mostly by reading files under the repository root. The expected values come
 * from two places: BuildProperty reads the version and application id out of
 * Directory.Build.props, and ShippedPackages reads the packages out of the restore's assets file.
 * Each test then looks for those values in the notices, changelog, README, plist, control file or
 * metainfo. The tests share no state and may run in any order, but the package test needs the
 * Desktop project to have been restored first.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Skyknight.Desktop.Cli;

namespace Skyknight.Desktop.Tests.Packaging;

/// <summary>
/// What the downloads say about themselves agrees with what the build ships: the notices name
/// every package the game carries (and nothing it does not), the one version is the one the
/// program, the changelog and the packages give, and the application id names the desktop entry.
/// </summary>
public sealed class ReleaseFilesTests
{
    static string Repo(params string[] parts) => Path.Combine([IconImages.RepoRoot, .. parts]);

    /// <summary>
    /// Read from disk again at each use, so a caller that needs several passes over the text should
    /// keep it in a local.
    /// </summary>
    static string Notices => File.ReadAllText(Repo("THIRD-PARTY-NOTICES.md"));

    /// <summary>
    /// Takes the first element of that name in document order and trims its text. MSBuild does not
    /// evaluate it here: a Condition is ignored and a $(...) reference would come back unexpanded,
    /// so the properties asked for must be plain literals.
    /// </summary>
    static string BuildProperty(string name)
    {
        var value = XDocument.Load(Repo("Directory.Build.props")).Descendants(name).Select(e => e.Value.Trim()).FirstOrDefault();
        Assert.False(string.IsNullOrEmpty(value), "Directory.Build.props sets no " + name);
        return value!;
    }

    /// <summary>
    /// The packages whose files the game's build carries (run-time assemblies or native libraries),
    /// as the restore of the Desktop project resolved them for every system.
    /// </summary>
    static SortedSet<string> ShippedPackages()
    {
        string assets = Repo("src", "Skyknight.Desktop", "obj", "project.assets.json");
        Assert.True(File.Exists(assets), "no " + assets + ": the Desktop project was not restored");
        using var doc = JsonDocument.Parse(File.ReadAllText(assets));
        // Target names are either a framework alone or a framework and a system, such as
        // net8.0/linux-x64. The one without a slash lists the files for each system under
        // runtimeTargets, so one pass covers all systems.
        var target = doc.RootElement.GetProperty("targets").EnumerateObject().First(t => !t.Name.Contains('/'));
        var shipped = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var lib in target.Value.EnumerateObject())
        {
            // Referenced projects are listed here too, with the type "project"; they are not
            // packages and need no notice.
            if (lib.Value.GetProperty("type").GetString() != "package") continue;
            // A package counts only if it has a real file in one of these groups. NuGet writes
            // "_._" as the placeholder for an empty folder, so a package with nothing else ships
            // nothing.
            bool carries = false;
            foreach (var kind in new[] { "runtime", "native", "runtimeTargets" })
                if (lib.Value.TryGetProperty(kind, out var files))
                    foreach (var file in files.EnumerateObject())
                        if (!file.Name.EndsWith("/_._", StringComparison.Ordinal)) carries = true;
            // Entries are named id/version: "Some.Package/1.2.3" adds "Some.Package".
            if (carries) shipped.Add(lib.Name.Split('/')[0]);
        }
        // A floor against a misread file: with an empty set, the check for unnamed packages would
        // pass without comparing anything.
        Assert.True(shipped.Count > 20, "too few shipped packages found in " + assets + ": " + string.Join(", ", shipped));
        return shipped;
    }

    /// <summary>The package ids in the packages column of the notices' table of libraries.</summary>
    static SortedSet<string> NamedPackages()
    {
        var named = new SortedSet<string>(StringComparer.Ordinal);
        bool inLibraries = false;
        foreach (var line in Notices.Split('\n'))
        {
            // Only second-level headings switch the flag, since "### " does not start with "## ";
            // a subsection stays within its table's section. Trim also drops the carriage return
            // of a Windows line ending.
            if (line.StartsWith("## ", StringComparison.Ordinal)) inLibraries = line.Trim() == "## Libraries";
            // A row that opens with a bar has an empty first cell, so "| a | b | c |" splits into
            // five and cells[2] is the second column. The length test must come before that index,
            // because prose lines have fewer cells.
            var cells = line.Split('|');
            if (!inLibraries || cells.Length < 4 || cells[2].Trim() is "packages" or "---") continue;
            foreach (Match m in Regex.Matches(cells[2], "`([^`]+)`")) named.Add(m.Groups[1].Value);
        }
        Assert.True(named.Count > 20, "the notices' table of libraries looks cut short: " + string.Join(", ", named));
        return named;
    }

    /// <summary>
    /// Checks both directions separately so that the message says which side to change. Names
    /// starting with Skyknight are excused from the second check because ShippedPackages leaves out
    /// project entries.
    /// </summary>
    [Fact]
    public void The_notices_name_every_package_the_game_ships_and_none_it_does_not()
    {
        var shipped = ShippedPackages();
        var named = NamedPackages();
        var unnamed = shipped.Where(p => !named.Contains(p)).ToArray();
        Assert.True(unnamed.Length == 0, "THIRD-PARTY-NOTICES.md does not name " + string.Join(", ", unnamed));
        // The runtime itself is shipped by every self-contained download, not through a package reference.
        var stale = named.Where(n => !shipped.Contains(n) && n != "Microsoft.NETCore.App" && !n.StartsWith("Skyknight", StringComparison.Ordinal)).ToArray();
        Assert.True(stale.Length == 0, "THIRD-PARTY-NOTICES.md names packages the game no longer ships: " + string.Join(", ", stale));
    }

    [Fact]
    public void Every_font_the_game_carries_is_in_the_notices_with_its_licence_beside_it()
    {
        var fonts = Directory.GetFiles(Repo("assets", "fonts"), "*.ttf").Concat(Directory.GetFiles(Repo("assets", "fonts"), "*.otf")).ToArray();
        Assert.NotEmpty(fonts);
        foreach (var font in fonts)
        {
            string name = Path.GetFileName(font);
            Assert.True(Notices.Contains("assets/fonts/" + name, StringComparison.Ordinal), "THIRD-PARTY-NOTICES.md does not name " + name);
            // Styles of one family share a licence: "Name-Bold.ttf" and "Name-Regular.ttf" both
            // look for "Name-LICENSE.txt". The file name therefore needs a hyphen straight after
            // the family.
            string family = name.Split('-')[0];
            Assert.True(File.Exists(Repo("assets", "fonts", family + "-LICENSE.txt")), "no licence text beside " + name);
            Assert.True(Notices.Contains("licenses/" + family + "-LICENSE.txt", StringComparison.Ordinal), "the notices do not point to " + family + "'s licence");
        }
    }

    [Fact]
    public void The_program_the_changelog_and_the_packages_give_the_one_version()
    {
        string version = BuildProperty("Version");
        // Exactly three numbers, with no pre-release suffix. The changelog and download names
        // below are built from this same string.
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        // The program: the version, then the commit when built from a clone.
        Assert.Matches("^" + Regex.Escape(version) + @"(\+[0-9a-f]{7})?$", Launcher.HostVersion);

        // The changelog's newest release is this version, in Keep a Changelog's form.
        var changelog = File.ReadAllLines(Repo("CHANGELOG.md"));
        Assert.Contains("## [Unreleased]", changelog);
        // The first match from the top counts as the newest, so releases must be listed newest
        // first. "[Unreleased]" is passed over because the bracket must open with a digit.
        var newest = changelog.Select(l => Regex.Match(l, @"^## \[(\d[^\]]*)\] - (\d{4}-\d{2}-\d{2})$")).First(m => m.Success);
        Assert.Equal(version, newest.Groups[1].Value);
        // The version also needs its link definition, the line that gives the heading in brackets
        // its target.
        Assert.Contains(changelog, l => l.StartsWith("[" + version + "]: ", StringComparison.Ordinal));

        // The packages take it from the build, never a number of their own.
        foreach (var template in new[] { Repo("packaging", "macos", "Info.plist"), Repo("packaging", "debian", "control") })
        {
            // The second check is a plain substring search, so the version's digits may not appear
            // anywhere in the template, even as part of another number.
            string text = File.ReadAllText(template);
            Assert.Contains("@VERSION@", text);
            Assert.DoesNotContain(version, text);
        }
    }

    [Fact]
    public void The_application_id_names_the_desktop_entry_the_metainfo_and_the_bundle()
    {
        string id = BuildProperty("SkyknightAppId");
        // At least two lower-case parts and then a capitalised one: "org.example.Game" matches,
        // "example.Game" does not.
        Assert.Matches(@"^[a-z][a-z0-9]*(\.[a-z][a-z0-9]*)+\.[A-Z][A-Za-z0-9]*$", id);
        var entries = Directory.GetFiles(Repo("packaging", "linux", "share", "applications"), "*.desktop").Select(f => Path.GetFileName(f)).ToArray();
        // Comparing the whole array also fails on a second desktop entry, not just on a wrong
        // name.
        Assert.Equal(new[] { id + ".desktop" }, entries);
        Assert.True(File.ReadAllText(Repo("packaging", "linux", "install-paths.sh")).Contains("entry_name=" + id + ".desktop", StringComparison.Ordinal),
            "install-paths.sh names the desktop entry otherwise");

        var plist = XDocument.Load(Repo("packaging", "macos", "Info.plist"));
        var keys = plist.Root!.Element("dict")!.Elements().ToArray();
        // A plist dict is a flat run of key and value elements, so a key's value is the element
        // right after it. A missing key makes First throw.
        string Value(string key) => keys.SkipWhile(e => e.Value != key).Skip(1).First().Value;
        Assert.Equal("@APP_ID@", Value("CFBundleIdentifier"));
        Assert.Equal("skyknight", Value("CFBundleExecutable"));
        Assert.Equal("skyknight.icns", Value("CFBundleIconFile"));

        var metainfo = XDocument.Load(Repo("packaging", "debian", "metainfo.xml"));
        // The templates must hold the placeholder rather than the id itself, so that the id is set
        // only in the build properties.
        Assert.Equal("@APP_ID@", metainfo.Root!.Element("id")!.Value);
        Assert.Equal("@APP_ID@.desktop", metainfo.Root.Element("launchable")!.Value);
    }

    [Fact]
    public void The_metainfo_screenshots_are_the_ones_in_docs_screenshots()
    {
        var metainfo = XDocument.Load(Repo("packaging", "debian", "metainfo.xml"));
        var images = metainfo.Descendants("image").Select(i => i.Value.Trim()).ToArray();
        Assert.NotEmpty(images);
        foreach (var url in images)
        {
            Assert.StartsWith("https://", url);
            // Only the part after the last slash is compared with the folder, and nothing is
            // fetched. A picture in the folder that the metainfo leaves out does not fail.
            string name = url[(url.LastIndexOf('/') + 1)..];
            Assert.True(File.Exists(Repo("docs", "screenshots", name)), url + " names no picture in docs/screenshots");
        }
    }

    [Fact]
    public void The_readme_opens_with_download_and_play_naming_each_download_of_this_version()
    {
        string version = BuildProperty("Version");
        var readme = File.ReadAllLines(Repo("README.md"));
        // Only the first second-level heading is checked, so a title and introduction may stand
        // above it.
        Assert.Equal("## Download and play", readme.First(l => l.StartsWith("## ", StringComparison.Ordinal)));
        string text = string.Join("\n", readme);
        foreach (var download in new[] { "windows-x64.zip", "macos-arm64.zip", "macos-x64.zip", "linux-x64.tar.gz" })
            Assert.Contains("skyknight-" + version + "-" + download, text, StringComparison.Ordinal);
        // Debian's own naming pattern: underscores between the parts, and amd64 where the archives
        // say x64.
        Assert.Contains("skyknight_" + version + "_amd64.deb", text, StringComparison.Ordinal);
        // The files the README and every download point players to.
        foreach (var file in new[] { "LICENSE", "THIRD-PARTY-NOTICES.md", "CHANGELOG.md" })
            Assert.True(File.Exists(Repo(file)), "no " + file);
    }
}
