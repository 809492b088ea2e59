using System.Reflection;
using System.Runtime.CompilerServices;

namespace Skyknight.Desktop.Host;

/// <summary>
/// Compiles the code of the first frame on spare cores while the main thread opens the window,
/// so the first frame does not wait for the JIT. Purely a head start: nothing depends on it.
/// </summary>
internal static class Warmup
{
    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    public static Task Start() => Task.Run(Run);

    static Task Run()
    {
        // A published build carries code compiled ahead of time for the system it was published on
        // (the portable one too): where the runtime took that code, there is nothing to warm up.
        if (Precompiled()) return Task.CompletedTask;
        var types = new List<Type>(512);
        Add(types, typeof(Warmup).Assembly, "Skyknight.Desktop.Host");
        Add(types, typeof(Skyknight.Platform.World).Assembly, null);
        Add(types, typeof(FontStashSharp.FontSystem).Assembly, null);
        var mono = typeof(Microsoft.Xna.Framework.Graphics.SpriteBatch).Assembly;
        foreach (var name in new[] { "Microsoft.Xna.Framework.Graphics.SpriteBatch", "Microsoft.Xna.Framework.Graphics.SpriteBatcher", "Microsoft.Xna.Framework.Graphics.SpriteBatchItem" })
            if (mono.GetType(name) is { } t) types.Add(t);
        // A few workers: compiling is independent per method.
        const int Workers = 3;
        var tasks = new Task[Workers];
        for (int w = 0; w < Workers; w++)
        {
            int worker = w;
            tasks[w] = Task.Run(() =>
            {
                for (int i = worker; i < types.Count; i += Workers) Prepare(types[i]);
            });
        }
        return Task.WhenAll(tasks);
    }

    /// <summary>Whether a method of this assembly not called yet is ready without the JIT.</summary>
    static bool Precompiled()
    {
        var probe = typeof(Warmup).GetMethod(nameof(Probe), All)!.MethodHandle;
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        RuntimeHelpers.PrepareMethod(probe);
        return System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) == before;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static int Probe(int x) => (x * 31) + 7;

    static void Add(List<Type> types, Assembly assembly, string? ns)
    {
        Type?[] all;
        try { all = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { all = e.Types; }
        foreach (var t in all)
            if (t != null && !t.ContainsGenericParameters && !t.IsInterface && (ns == null || (t.Namespace?.StartsWith(ns, StringComparison.Ordinal) ?? false)))
                types.Add(t);
    }

    static void Prepare(Type type)
    {
        MethodBase[] methods;
        try { methods = [.. type.GetMethods(All), .. type.GetConstructors(All)]; }
        catch (Exception) { return; }
        foreach (var m in methods)
        {
            if (m.IsAbstract || m.ContainsGenericParameters || m.IsStatic && m.IsConstructor) continue;
            if ((m.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
            try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
            catch (Exception) { } // some methods cannot be prepared on their own; they compile when first called
        }
    }
}
