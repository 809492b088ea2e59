using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Skyknight.Platform;

// Usage: Skyknight.StoreProbe <data folder> <folder of the store's assemblies> [purchases]
// Loads the store, then saves "apples" = n, "inpos_gold" = 3n, "agreed" = 1 for n = stored apples + 1, + 2, ...
// printing "begin n" before and "done n" after each save, until it is killed or stdin closes.
// With "purchases": buys packs the way the shop does, each one change of the store that takes
// Probe.PackPrice gold and adds Probe.PackApples apples, printing "begin n" and "done n" around the n-th.
if (args.Length is not (2 or 3) || (args.Length == 3 && args[2] != "purchases"))
{
    Console.Error.WriteLine("usage: Skyknight.StoreProbe <data folder> <assembly folder> [purchases]");
    return 2;
}

var assemblies = args[1];
AssemblyLoadContext.Default.Resolving += (context, name) =>
{
    var file = Path.Combine(assemblies, name.Name + ".dll");
    return File.Exists(file) ? context.LoadFromAssemblyPath(file) : null;
};

// The test keeps stdin open; once it goes away, so does the probe.
var watcher = new Thread(() =>
{
    while (Console.In.ReadLine() != null) { }
    Environment.Exit(0);
})
{ IsBackground = true };
watcher.Start();

return args.Length == 3 ? Probe.Purchases(args[0]) : Probe.Run(args[0]);

static class Probe
{
    const int MaxSaves = 1_000_000;
    public const int PackPrice = 40;
    public const int PackApples = 25;

    // Not inlined: the store's types must be resolved after the handler above is in place.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Run(string folder)
    {
        var log = new GameLog(null);
        var backend = new FilePrefsBackend(folder);
        var values = backend.Load(log);
        foreach (var line in log.Lines)
            if (line.Level != GameLogLevel.Information) Console.WriteLine("warning " + line.Text);
        Console.WriteLine("from " + typeof(FilePrefsBackend).Assembly.Location);

        int start = values.GetValueOrDefault("apples");
        for (int n = start + 1; n <= start + MaxSaves; n++)
        {
            values["apples"] = n;
            values["inpos_gold"] = 3 * n;
            values["agreed"] = 1;
            Console.WriteLine("begin " + n);
            if (!backend.Save(values, log))
            {
                Console.WriteLine("failed " + backend.LastFailure);
                return 3;
            }
            Console.WriteLine("done " + n);
        }
        return 0;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static int Purchases(string folder)
    {
        var log = new GameLog(null);
        var backend = new FilePrefsBackend(folder);
        var prefs = new PlayerPrefs(backend, log);
        foreach (var line in log.Lines)
            if (line.Level != GameLogLevel.Information) Console.WriteLine("warning " + line.Text);
        Console.WriteLine("from " + typeof(FilePrefsBackend).Assembly.Location);

        for (int n = 1; n <= MaxSaves; n++)
        {
            if (prefs.GetInt("inpos_gold") < PackPrice)
            {
                Console.WriteLine("failed the purse is empty");
                return 3;
            }
            int writes = prefs.WriteCount;
            Console.WriteLine("begin " + n);
            prefs.Change(static p =>
            {
                p.SetInt("inpos_gold", p.GetInt("inpos_gold") - PackPrice);
                p.SetInt("apples", p.GetInt("apples") + PackApples);
            });
            if (backend.LastFailure != null || prefs.WriteCount != writes + 2)
            {
                Console.WriteLine("failed " + (backend.LastFailure ?? "not two keys"));
                return 3;
            }
            Console.WriteLine("done " + n);
        }
        return 0;
    }
}
