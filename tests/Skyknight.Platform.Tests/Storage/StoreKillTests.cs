/*
 * Kills a separate probe process while it saves and checks that the store it leaves behind still
 * loads. Both tests take the probe's path from ProbeAssembly, which builds it when it is stale,
 * and pass it to RunAndKill, which counts the probe's "begin" and "done" lines, kills it at a
 * chosen count and returns the number of the last save begun. The tests compare that number with
 * what prefs.json and its backup hold. The folder is kept between kills, so a later run starts
 * from the state the earlier kill left.
 */
using System.Diagnostics;
using System.Reflection;
using Xunit.Abstractions;

namespace Skyknight.Platform.Tests.Storage;

public class StoreKillTests(ITestOutputHelper output)
{
    /// <summary>
    /// Held while the probe is checked and built, so that a second caller in this process waits and
    /// then finds the finished assembly instead of building over it.
    /// </summary>
    static readonly object BuildLock = new();

    [Fact]
    public void A_process_killed_while_saving_leaves_a_readable_store_with_the_last_or_the_previous_value()
    {
        var probe = ProbeAssembly();
        using var folder = new TempFolder();
        int stored = 0;

        // Twenty kills at different points of the write loop, every other one right after a "begin"
        // (inside a save) and the others right after a "done".
        for (int run = 0; run < 20; run++)
        {
            // The counts go from 4 to 61 in steps of 3, so odd and even alternate. With one begin
            // and one done line per save, 4 is the end of the second save and 7 the start of the
            // fourth.
            int line = 4 + 3 * run;
            var (lastBegun, probeLines) = RunAndKill(probe, folder.Path, line);

            var log = new GameLog(null);
            var values = new FilePrefsBackend(folder.Path).Load(log);
            output.WriteLine($"killed at line {line}: last save begun {lastBegun}, store holds {values.GetValueOrDefault("apples")}");

            Assert.True(Store.Warnings(log) == 0, string.Join('\n', log.Lines) + "\n" + probeLines);
            // In this mode the number after "begin" is the apples value itself and carries on
            // across runs. A kill before the new file is in place leaves lastBegun - 1, a later
            // one leaves lastBegun.
            Assert.Contains(values["apples"], new[] { lastBegun, lastBegun - 1 });
            // Gold has to be three times the apples, 36 for 12, so a file mixing values of two
            // saves would fail here.
            Assert.Equal(3 * values["apples"], values["inpos_gold"]);
            Assert.Equal(1, values["agreed"]);
            Assert.True(values["apples"] > stored, "a later run must start from what the earlier one stored");
            stored = values["apples"];

            var backup = Store.Parse(folder.File("prefs.json.bak"));
            Assert.NotNull(backup);
            Assert.Contains(backup["apples"], new[] { stored - 1, stored });

            // A kill inside a save can leave a temporary file. Load above has to have removed it,
            // so this check must come after the load.
            foreach (var name in folder.Names())
                Assert.True(name is "prefs.json" or "prefs.json.bak", "left behind after loading: " + name);
        }
    }

    [Fact]
    public void A_process_killed_during_a_thousand_purchases_leaves_the_store_and_its_backup_each_a_whole_purchase()
    {
        // A thousand packs cost 40,000 gold, far below the starting million, so the purchases do
        // not run out of money even when the last run goes past the target.
        const int StartGold = 1_000_000, StartApples = 3, Price = 40, Pack = 25, Purchases = 1000;
        var probe = ProbeAssembly();
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("prefs.json"), $"{{\"format\": 1, \"values\": {{\"apples\": {StartApples}, \"inpos_gold\": {StartGold}, \"agreed\": 1}}}}");

        // How many packs a state holds, checking that its gold paid and its apples added go together.
        int Bought(Dictionary<string, int>? state, string what)
        {
            Assert.True(state != null, what + " is not a whole store");
            // Gold of 999,920 means 80 paid, which is 2 packs, so apples must be 3 + 2 * 25 = 53.
            // Gold paid without its apples, or the reverse, fails one of these checks.
            int paid = StartGold - state["inpos_gold"];
            Assert.True(paid >= 0 && paid % Price == 0, what + ": gold " + state["inpos_gold"] + " is not a whole number of packs");
            Assert.True(state["apples"] == StartApples + paid / Price * Pack, what + ": " + paid / Price + " packs paid for but apples " + state["apples"]);
            Assert.Equal(1, state["agreed"]);
            return paid / Price;
        }

        var random = new GameRandom(15);
        int bought = 0, kills = 0;
        while (bought < Purchases)
        {
            // Anywhere in the next few hundred purchases, inside a write or between two.
            int line = 2 + random.Range(0, 400);
            // The count starts at 2, one begin and one done line, so that a purchase has been
            // completed and a backup exists: Store.Parse below throws on a missing file.
            var (lastBegun, probeLines) = RunAndKill(probe, folder.Path, line, "purchases");
            kills++;

            // Both files are parsed before Load touches the folder, so the check sees exactly what
            // the kill left.
            int inStore = Bought(Store.Parse(folder.File("prefs.json")), "prefs.json after kill " + kills);
            int inBackup = Bought(Store.Parse(folder.File("prefs.json.bak")), "prefs.json.bak after kill " + kills);
            output.WriteLine($"kill {kills} at line {line}: purchase {lastBegun} of this run begun, {inStore} in the store, {inBackup} in the backup");
            // In this mode the probe numbers its purchases from 1 in each run, so the total
            // carried over in bought is added before comparing.
            Assert.Contains(inStore, new[] { bought + lastBegun, bought + lastBegun - 1 });
            // The backup is the state before the last purchase, or the same one when the kill came between the two renames.
            Assert.Contains(inBackup, new[] { inStore, inStore - 1 });

            var log = new GameLog(null);
            new FilePrefsBackend(folder.Path).Load(log);
            Assert.True(Store.Warnings(log) == 0, string.Join('\n', log.Lines) + "\n" + probeLines);
            bought = inStore;
        }
        Assert.True(kills >= 3, "too few kills: " + kills);
    }

    (int LastBegun, string Lines) RunAndKill(string probe, string dataFolder, int killAtLine, string? mode = null)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The probe gets its arguments by position: data folder, folder of the store assembly
        // under test, then the optional mode.
        start.ArgumentList.Add(probe);
        start.ArgumentList.Add(dataFolder);
        start.ArgumentList.Add(Path.GetDirectoryName(typeof(FilePrefsBackend).Assembly.Location)!);
        if (mode != null) start.ArgumentList.Add(mode);

        using var child = Process.Start(start)!;
        var seen = new List<string>();
        try
        {
            int saves = 0;
            while (saves < killAtLine)
            {
                var text = child.StandardOutput.ReadLine();
                // Null means the probe closed its output before the chosen line. The checks after
                // the loop then judge what it had printed.
                if (text == null) break;
                seen.Add(text);
                if (text.StartsWith("begin ", StringComparison.Ordinal) || text.StartsWith("done ", StringComparison.Ordinal)) saves++;
            }
            // SIGKILL on Unix: no handler, no flush, no finally in the child.
            child.Kill();
        }
        finally
        {
            // Disposing a Process does not end it, so a failure while reading would otherwise
            // leave the probe running and writing in the folder.
            if (!child.HasExited) child.Kill();
        }
        // Lines written before the kill are still in the pipe.
        var rest = child.StandardOutput.ReadToEnd();
        // Kill only requests the end. The callers read the store next, so the process must really
        // be gone first.
        Assert.True(child.WaitForExit(60_000), "the probe did not die");
        seen.AddRange(rest.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var all = string.Join('\n', seen) + "\n" + child.StandardError.ReadToEnd();

        // Proves that the probe loaded the store from this test's output folder and not from
        // another copy.
        Assert.Contains(seen, l => l.StartsWith("from " + Path.GetDirectoryName(typeof(FilePrefsBackend).Assembly.Location), StringComparison.Ordinal));
        Assert.DoesNotContain(seen, l => l.StartsWith("failed", StringComparison.Ordinal) || l.StartsWith("warning", StringComparison.Ordinal));
        // The probe may run on between the counted line and the kill, so the last begin is sought
        // in the output read afterwards too. "begin 37" gives 37.
        int lastBegun = 0;
        foreach (var l in seen)
            if (l.StartsWith("begin ", StringComparison.Ordinal)) lastBegun = int.Parse(l.AsSpan(6), provider: null);
        Assert.True(lastBegun > 0, "the probe saved nothing:\n" + all);
        return (lastBegun, all);
    }

    static string DotnetHost()
    {
        // Tries the host named by the environment if that file exists, then this process if it is
        // dotnet itself, and finally leaves "dotnet" to the search path. A test host under another
        // name takes the last way.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    /// <summary>The probe's assembly, built first when the solution build has not done it yet.</summary>
    static string ProbeAssembly()
    {
        var root = AppContext.BaseDirectory;
        // Climbs from the test's output folder to the one holding the solution. GetDirectoryName
        // gives null above the root, which ends the search with an exception.
        while (!File.Exists(Path.Combine(root, "Skyknight.sln")))
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no Skyknight.sln above " + AppContext.BaseDirectory);
        // The probe is built and looked up in the same configuration as these tests, so a Release
        // run does not pick up a Debug probe.
        var configuration = typeof(StoreKillTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        var project = Path.Combine(root, "tests", "Skyknight.StoreProbe");
        var dll = Path.Combine(project, "bin", configuration, "net10.0", "Skyknight.StoreProbe.dll");
        lock (BuildLock)
        {
            var source = Path.Combine(project, "Program.cs");
            // Freshness is judged by Program.cs alone: an assembly at least as new as that file is
            // used without a build.
            if (File.Exists(dll) && File.GetLastWriteTimeUtc(dll) >= File.GetLastWriteTimeUtc(source)) return dll;

            // The store's own code comes from this test's folder at run time, so the probe needs no fresh
            // build of it: only its own program is compiled here.
            var build = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { "build", Path.Combine(project, "Skyknight.StoreProbe.csproj"), "-c", configuration, "-p:BuildProjectReferences=false", "--nologo", "-v", "q" })
                build.ArgumentList.Add(arg);
            using var process = Process.Start(build)!;
            // One stream is read in the background while the other is read here. Read one after
            // the other, a full pipe on the second could block the build for good.
            var stderr = process.StandardError.ReadToEndAsync();
            var stdout = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            Assert.True(process.ExitCode == 0 && File.Exists(dll), "building the store probe failed:\n" + stdout + stderr.Result);
            return dll;
        }
    }
}
