using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Skyknight.Bench;

/// <summary>A small table that prints to the console and is saved as Markdown under bench/results.</summary>
public sealed class ResultTable
{
    readonly string[] _columns;
    readonly List<string[]> _rows = new();
    readonly List<string> _notes = new();

    public ResultTable(params string[] columns) => _columns = columns;

    public void Row(params string[] cells)
    {
        if (cells.Length != _columns.Length) throw new ArgumentException("Row has " + cells.Length + " cells, the table " + _columns.Length + " columns.");
        _rows.Add(cells);
    }

    /// <summary>A line under the table: what was run, goals met or missed.</summary>
    public void Note(string text) => _notes.Add(text);

    public string ToMarkdown()
    {
        var sb = new StringBuilder();
        sb.Append("| ").AppendJoin(" | ", _columns).AppendLine(" |");
        sb.Append('|');
        foreach (var _ in _columns) sb.Append("---|");
        sb.AppendLine();
        foreach (var r in _rows) sb.Append("| ").AppendJoin(" | ", r).AppendLine(" |");
        if (_notes.Count > 0)
        {
            sb.AppendLine();
            foreach (var n in _notes) sb.Append("- ").AppendLine(n);
        }
        return sb.ToString();
    }

    /// <summary>Prints the table as plain aligned text.</summary>
    public void Print(TextWriter output)
    {
        var widths = new int[_columns.Length];
        for (int i = 0; i < _columns.Length; i++)
        {
            widths[i] = _columns[i].Length;
            foreach (var r in _rows) widths[i] = Math.Max(widths[i], r[i].Length);
        }
        output.WriteLine(Line(_columns, widths));
        output.WriteLine(string.Join("  ", widths.Select(w => new string('-', w))));
        foreach (var r in _rows) output.WriteLine(Line(r, widths));
        foreach (var n in _notes) output.WriteLine("  " + n);
    }

    static string Line(string[] cells, int[] widths) =>
        string.Join("  ", cells.Select((c, i) => c.PadRight(widths[i]))).TrimEnd();
}

/// <summary>Where results go and what machine they came from.</summary>
public static class Results
{
    public const string WriteOption = "--write-results";

    /// <summary>Whether tables replace the committed bench/results files; otherwise they go beside the program.</summary>
    public static bool IntoRepository { get; set; }

    /// <summary>The repository root: the folder holding Skyknight.sln above the working folder or the program.</summary>
    public static string RepoRoot()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Skyknight.sln"))) return dir.FullName;
        }
        throw new InvalidOperationException("Skyknight.sln was not found above " + Directory.GetCurrentDirectory() + "; run the bench from the repository.");
    }

    /// <summary>Prints the table and writes bench/results/&lt;suite&gt;.md with a heading and the machine line.</summary>
    public static void Write(string suite, string title, ResultTable table, TextWriter output) =>
        Write(suite, title, [(null, table)], output);

    /// <summary>Prints the tables and writes them, each under its own heading, to &lt;suite&gt;.md (see <see cref="IntoRepository"/>).</summary>
    public static void Write(string suite, string title, IReadOnlyList<(string? Heading, ResultTable Table)> sections, TextWriter output)
    {
        string dir = IntoRepository ? Path.Combine(RepoRoot(), "bench", "results") : Path.Combine(AppContext.BaseDirectory, "results");
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, suite + ".md");
        var sb = new StringBuilder();
        sb.Append("# ").AppendLine(title);
        sb.AppendLine();
        sb.Append("Measured ").Append(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture)).Append(" UTC at ").Append(Revision()).Append(" on ").Append(Machine()).AppendLine(".");
        foreach (var (heading, table) in sections)
        {
            output.WriteLine();
            if (heading != null)
            {
                output.WriteLine(heading);
                sb.AppendLine().Append("## ").AppendLine(heading);
            }
            table.Print(output);
            sb.AppendLine().Append(table.ToMarkdown());
        }
        File.WriteAllText(path, sb.ToString());
        output.WriteLine("Written to " + Path.GetRelativePath(Directory.GetCurrentDirectory(), path)
            + (IntoRepository ? "" : " (" + WriteOption + " replaces bench/results/" + suite + ".md instead)"));
    }

    static string? _revision;

    /// <summary>The commit measured, and whether src/ had changes not yet committed; read once, when first asked.</summary>
    public static string Revision() => _revision ??= ReadRevision();

    static string ReadRevision()
    {
        string? head = Git("rev-parse --short HEAD");
        if (head == null) return "an unknown revision";
        string? dirty = Git("status --porcelain -- src");
        return "commit " + head + (string.IsNullOrEmpty(dirty) ? "" : " (with uncommitted changes in src/)");
    }

    static string? Git(string args)
    {
        try
        {
            var psi = new ProcessStartInfo("git", "-C \"" + RepoRoot() + "\" " + args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            using var p = Process.Start(psi)!;
            string text = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            return p.ExitCode == 0 ? text : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>"15 cores, Intel(R) Xeon(R) ..., .NET 10.0.x, Linux": enough to compare two runs.</summary>
    public static string Machine()
    {
        string cpu = "unknown CPU";
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
            {
                if (!line.StartsWith("model name", StringComparison.Ordinal)) continue;
                cpu = line[(line.IndexOf(':', StringComparison.Ordinal) + 1)..].Trim();
                break;
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return Environment.ProcessorCount + " cores, " + cpu + ", .NET " + Environment.Version + ", "
            + System.Runtime.InteropServices.RuntimeInformation.OSDescription + ", no GPU";
    }
}

/// <summary>Order statistics of per-frame samples.</summary>
public static class Stats
{
    /// <summary>The value at fraction <paramref name="q"/> (0..1) of the sorted samples, nearest rank.</summary>
    public static double Quantile(ReadOnlySpan<double> sorted, double q)
    {
        if (sorted.Length == 0) return double.NaN;
        int i = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(i, 0, sorted.Length - 1)];
    }

    public static double[] Sorted(IEnumerable<double> values)
    {
        var a = values.ToArray();
        Array.Sort(a);
        return a;
    }

    public static double Mean(ReadOnlySpan<double> values)
    {
        double sum = 0;
        foreach (var v in values) sum += v;
        return values.Length == 0 ? double.NaN : sum / values.Length;
    }

    public static double TicksToMicroseconds(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;
}

/// <summary>Number formatting for the tables (invariant culture, so results read the same everywhere).</summary>
public static class Fmt
{
    public static string F(double v, int decimals = 1) => v.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    public static string N(long v) => v.ToString("N0", CultureInfo.InvariantCulture);
    public static string Bytes(double v) => v < 10_000 ? F(v, 0) + " B" : v < 10_000_000 ? F(v / 1024, 1) + " KiB" : F(v / (1024 * 1024), 1) + " MiB";
    public static string Goal(bool met) => met ? "met" : "MISSED";
}
