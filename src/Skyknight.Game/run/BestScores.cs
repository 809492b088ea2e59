using System.Globalization;
using System.Text.Json;
using Skyknight.Platform;

namespace Skyknight.Game;

/// <summary>
/// The ten best runs, kept as <c>scores.json</c> beside the integer store and written the same
/// safe way. Read once per world and then kept in memory; a row that cannot be read costs only
/// itself (one warning), a file that cannot be read at all is kept aside and the backup is used.
/// </summary>
public sealed class BestScores
{
    public const string DocumentName = "scores.json";
    public const int FormatVersion = 1;
    public const int Size = 10;

    readonly World _world;
    readonly List<BestRun> _runs = new(Size + 1);

    BestScores(World world) => _world = world;

    /// <summary>The table of this world's launch, read on first use.</summary>
    public static BestScores Of(World world)
    {
        if (world.Services.Get<BestScores>() is { } kept) return kept;
        var table = new BestScores(world);
        table.Load();
        world.Services.Set(table);
        return table;
    }

    /// <summary>Best first; equal scores keep the older run ahead.</summary>
    public IReadOnlyList<BestRun> Runs => _runs;

    /// <summary>The best score, or 0 with no runs yet.</summary>
    public int Best => _runs.Count > 0 ? _runs[0].score : 0;

    /// <summary>
    /// Adds a run if it belongs among the best (the table not full yet, or a score above its lowest),
    /// and saves the table at once. Its place from 1, or 0 when it did not get in. A run that scored
    /// nothing is never kept: it would only push real runs down.
    /// </summary>
    public int Add(BestRun run)
    {
        if (!Worth(run)) return 0;
        int place = _runs.Count;
        while (place > 0 && run.score > _runs[place - 1].score) place--;
        if (place >= Size) return 0;
        _runs.Insert(place, run);
        if (_runs.Count > Size) _runs.RemoveAt(Size);
        _world.SaveDocument(DocumentName, ToJson());
        return place + 1;
    }

    /// <summary>Whether a run belongs in the table at all: one that scored something.</summary>
    static bool Worth(BestRun run) => run.score > 0;

    /// <summary>The recordings the table's runs are kept in (they are never removed).</summary>
    public static IReadOnlyCollection<string> ReplayIdsOf(World world)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        IReadOnlyList<BestRun> runs;
        if (world.Services.Get<BestScores>() is { } table) runs = table.Runs;
        else
        {
            // Not read by the game yet: read the file straight from the store, so the host's question
            // is not part of what the game saw.
            var list = new List<BestRun>();
            if (world.Documents.Load(DocumentName, static b => TryRead(b, null, out _, out var p) ? null : p, out _) is { } bytes)
                TryRead(bytes, list, out _, out _);
            runs = list;
        }
        foreach (var r in runs)
            if (r.replay != null) ids.Add(r.replay);
        return ids;
    }

    void Load()
    {
        var bytes = _world.LoadDocument(DocumentName, static b => TryRead(b, null, out _, out var problem) ? null : problem);
        if (bytes == null) return;
        TryRead(bytes, _runs, out int skipped, out _);
        if (skipped > 0)
            _world.Log.Warning("Best scores: " + skipped + (skipped == 1 ? " run" : " runs") + " in " + DocumentName + " could not be read and " + (skipped == 1 ? "was" : "were") + " left out");
        _runs.Sort(static (a, b) => b.score != a.score ? b.score.CompareTo(a.score) : a.date.CompareTo(b.date));
        if (_runs.Count > Size) _runs.RemoveRange(Size, _runs.Count - Size);
    }

    byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, NewLine = "\n" }))
        {
            w.WriteStartObject();
            w.WriteNumber("format", FormatVersion);
            w.WriteStartArray("runs");
            foreach (var r in _runs)
            {
                w.WriteStartObject();
                w.WriteNumber("score", r.score);
                w.WriteNumber("seconds", r.seconds);
                w.WriteNumber("kills", r.kills);
                w.WriteNumber("coins", r.coins);
                w.WriteString("date", r.date.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
                if (r.replay != null)
                {
                    w.WriteString("replay", r.replay);
                    w.WriteNumber("run", r.run);
                }
                // Only an assisted run has the list, so a classic run's row is as it always was.
                if (r.assists != Assists.None)
                {
                    w.WriteStartArray("assists");
                    foreach (var name in AssistRules.NamesOf(r.assists)) w.WriteStringValue(name);
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>
    /// Reads the file's runs into <paramref name="into"/> (when given). False with the problem when the
    /// file as a whole is unusable; rows that are not runs are skipped and counted.
    /// </summary>
    static bool TryRead(byte[] bytes, List<BestRun>? into, out int skipped, out string problem)
    {
        skipped = 0;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { problem = "not a JSON object"; return false; }
            if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out int format)) { problem = "no \"format\""; return false; }
            if (format != FormatVersion) { problem = "unknown format " + format; return false; }
            if (!root.TryGetProperty("runs", out var runs) || runs.ValueKind != JsonValueKind.Array) { problem = "no list of \"runs\""; return false; }
            foreach (var r in runs.EnumerateArray())
            {
                var run = ReadRun(r);
                if (run == null) skipped++;
                else into?.Add(run);
            }
            problem = "";
            return true;
        }
        catch (JsonException e)
        {
            problem = "not valid JSON at line " + ((e.LineNumber ?? 0) + 1);
            return false;
        }
    }

    static BestRun? ReadRun(JsonElement r)
    {
        if (r.ValueKind != JsonValueKind.Object) return null;
        if (!Int(r, "score", out int score) || !Int(r, "kills", out int kills) || !Int(r, "coins", out int coins)) return null;
        if (!r.TryGetProperty("seconds", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetSingle(out float seconds) || !float.IsFinite(seconds) || seconds < 0f) return null;
        if (!r.TryGetProperty("date", out var d) || d.ValueKind != JsonValueKind.String
            || !DateTime.TryParse(d.GetString(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var date)) return null;
        string? replay = r.TryGetProperty("replay", out var rp) && rp.ValueKind == JsonValueKind.String ? rp.GetString() : null;
        int number = replay != null && Int(r, "run", out int n) ? n : 0;
        return new BestRun { score = score, seconds = seconds, kills = kills, coins = coins, date = DateTime.SpecifyKind(date, DateTimeKind.Utc), replay = replay, run = number, assists = AssistsOf(r) };
    }

    /// <summary>
    /// A row's assists. A row that has the list but nothing this game can read in it was still an
    /// assisted run (from a later version, with an assist this one lacks), so it keeps a mark.
    /// </summary>
    static Assists AssistsOf(JsonElement r)
    {
        if (!r.TryGetProperty("assists", out var list)) return Assists.None;
        var assists = Assists.None;
        bool any = false;
        if (list.ValueKind == JsonValueKind.Array)
        {
            foreach (var a in list.EnumerateArray())
            {
                any = true;
                if (a.ValueKind == JsonValueKind.String) assists |= AssistRules.FromName(a.GetString()!);
            }
        }
        else any = list.ValueKind != JsonValueKind.Null && list.ValueKind != JsonValueKind.False;
        return assists == Assists.None && any ? Assists.Unknown : assists;
    }

    static bool Int(JsonElement r, string name, out int value)
    {
        value = 0;
        return r.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value) && value >= 0;
    }
}
