using System.Diagnostics.Tracing;
using Microsoft.Diagnostics.NETCore.Client;
using Microsoft.Diagnostics.Tracing.Etlx;
using Microsoft.Diagnostics.Tracing.Parsers;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

namespace Skyknight.Bench;

/// <summary>
/// Records this process with EventPipe while some frames run and tallies the runtime's
/// allocation samples (one each time about 100 KiB have been allocated, with the type of the
/// object that crossed the mark and its stack) by type and by call site in the game's code.
/// </summary>
public sealed class TraceProfile
{
    /// <summary>Only stacks that pass through this method count (the frames, not the bench around them).</summary>
    public required string Within { get; init; }

    public Dictionary<string, (int Samples, long Bytes)> ByType { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, (int Samples, long Bytes)> BySite { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, (int Samples, long Bytes)> ByChain { get; } = new(StringComparer.Ordinal);
    public int Samples { get; private set; }

    public void Record(Action frames, TextWriter output)
    {
        string dir = Directory.CreateTempSubdirectory("skyknight-trace-").FullName;
        string nettrace = Path.Combine(dir, "frames.nettrace");
        try
        {
            // Loader and JIT events name the methods on the stacks; rundown names those compiled before.
            var keywords = ClrTraceEventParser.Keywords.GC | ClrTraceEventParser.Keywords.Loader | ClrTraceEventParser.Keywords.Jit | ClrTraceEventParser.Keywords.Stack;
            var providers = new List<EventPipeProvider> { new(ClrTraceEventParser.ProviderName, EventLevel.Verbose, (long)keywords) };
            var client = new DiagnosticsClient(Environment.ProcessId);
            using (var session = client.StartEventPipeSession(providers, requestRundown: true, circularBufferMB: 512))
            {
                var copy = Task.Run(() =>
                {
                    using var file = File.Create(nettrace);
                    session.EventStream.CopyTo(file);
                });
                frames();
                session.Stop();
                copy.Wait();
            }
            string etlx = TraceLog.CreateFromEventPipeDataFile(nettrace);
            using var log = new TraceLog(etlx);
            foreach (var ev in log.Events)
            {
                if (ev is not GCAllocationTickTraceData tick) continue;
                var stack = Frames(tick.CallStack());
                if (!stack.Contains(Within)) continue;
                Samples++;
                var ours = stack.Where(IsOurs).ToList();
                string site = ours.FirstOrDefault(m => m.StartsWith("Skyknight.Game.", StringComparison.Ordinal)) ?? ours.FirstOrDefault() ?? "?";
                Add(ByType, tick.TypeName, tick.AllocationAmount64);
                Add(BySite, site, tick.AllocationAmount64);
                Add(ByChain, tick.TypeName + "  <-  " + string.Join(" <- ", ours.Take(4)), tick.AllocationAmount64);
            }
        }
        catch (Exception e) when (e is ServerNotAvailableException or IOException or InvalidOperationException or UnsupportedCommandException)
        {
            output.WriteLine("The trace could not be recorded: " + e.Message);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    public void Print(TextWriter output, int top)
    {
        output.WriteLine("Allocation samples in the frames: " + Samples + " (one each ~100 KiB allocated).");
        Section(output, "By type:", ByType, top);
        Section(output, "By call site (first game method on the stack):", BySite, top);
        Section(output, "By type and the first four game and engine methods on the stack:", ByChain, top);
    }

    static void Section(TextWriter output, string title, Dictionary<string, (int Samples, long Bytes)> d, int top)
    {
        output.WriteLine(title);
        foreach (var (key, (n, _)) in d.OrderByDescending(kv => kv.Value.Samples).Take(top))
            output.WriteLine("  " + n.ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(4) + "  " + key);
    }

    /// <summary>The sites that the most samples fell in, for the results table.</summary>
    public IEnumerable<(string Site, int Samples)> TopSites(int n) =>
        BySite.OrderByDescending(kv => kv.Value.Samples).Take(n).Select(kv => (kv.Key, kv.Value.Samples));

    public IEnumerable<(string Type, int Samples)> TopTypes(int n) =>
        ByType.OrderByDescending(kv => kv.Value.Samples).Take(n).Select(kv => (kv.Key, kv.Value.Samples));

    static void Add(Dictionary<string, (int Samples, long Bytes)> d, string key, long bytes)
    {
        d.TryGetValue(key, out var t);
        d[key] = (t.Samples + 1, t.Bytes + bytes);
    }

    static bool IsOurs(string method) => method.StartsWith("Skyknight.", StringComparison.Ordinal) && !method.StartsWith("Skyknight.Bench.", StringComparison.Ordinal);

    /// <summary>The stack's method names, innermost first.</summary>
    static List<string> Frames(TraceCallStack? stack)
    {
        var list = new List<string>();
        for (var s = stack; s != null; s = s.Caller)
        {
            string name = s.CodeAddress.FullMethodName;
            if (string.IsNullOrEmpty(name)) name = "?!" + s.CodeAddress.ModuleName;
            // Parameter lists make the same method look different; keep the name only.
            int paren = name.IndexOf('(', StringComparison.Ordinal);
            list.Add(paren > 0 ? name[..paren] : name);
        }
        return list;
    }
}
