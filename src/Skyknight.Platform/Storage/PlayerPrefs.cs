namespace Skyknight.Platform;

/// <summary>Where the integer store lives between launches.</summary>
public interface IPrefsBackend
{
    /// <summary>Reads the stored values; a missing or damaged store yields what can be recovered (or nothing), never an exception.</summary>
    Dictionary<string, int> Load(GameLog log);

    /// <summary>Writes all values durably; false (with one warning logged) when the store could not be written.</summary>
    bool Save(IReadOnlyDictionary<string, int> values, GameLog log);
}

/// <summary>A store that lives only as long as the process (tests, headless runs without a data folder).</summary>
public sealed class MemoryPrefsBackend : IPrefsBackend
{
    Dictionary<string, int> _saved;

    /// <param name="initial">What the store holds to begin with (a replay's starting values).</param>
    public MemoryPrefsBackend(IReadOnlyDictionary<string, int>? initial = null) =>
        _saved = initial != null ? new Dictionary<string, int>(initial, StringComparer.Ordinal) : new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public Dictionary<string, int> Load(GameLog log) => new(_saved, StringComparer.Ordinal);

    public bool Save(IReadOnlyDictionary<string, int> values, GameLog log)
    {
        _saved = new Dictionary<string, int>(values, StringComparer.Ordinal);
        SaveCount++;
        return true;
    }
}

/// <summary>
/// The persistent store of integers by key. A key never written reads 0. Every change is written
/// through to the backend at once, so a crash or a closed window never loses a saved value; a
/// change of several keys made inside <see cref="Change"/> is written once, as a whole, so the store
/// on disk (and its backup) never holds half of it.
/// </summary>
public sealed class PlayerPrefs
{
    readonly Dictionary<string, int> _values;
    readonly IPrefsBackend _backend;
    readonly GameLog _log;
    readonly Dictionary<string, (int Min, int Max)> _ranges = new(StringComparer.Ordinal);
    // The values as they were before the change in progress, to put back if it fails half way.
    readonly List<(string Key, bool Had, int Value)> _undo = new(4);
    int _changeDepth;
    bool _changed;

    public PlayerPrefs(IPrefsBackend backend, GameLog log)
    {
        _backend = backend;
        _log = log;
        _values = backend.Load(log);
    }

    public int WriteCount { get; private set; }
    public IReadOnlyDictionary<string, int> Values => _values;

    /// <summary>Whether a <see cref="Change"/> is in progress.</summary>
    public bool Changing => _changeDepth > 0;

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// Keeps a key within [<paramref name="min"/>, <paramref name="max"/>] from now on: a stored value
    /// outside it is brought to the nearest end at once (one warning naming the key; the disk follows
    /// with the next save), and later writes outside it are brought in as well.
    /// </summary>
    public void SetRange(string key, int min, int max)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(min, max);
        _ranges[key] = (min, max);
        if (!_values.TryGetValue(key, out var stored)) return;
        int kept = Math.Clamp(stored, min, max);
        if (kept == stored) return;
        _values[key] = kept;
        _log.Warning($"Saved data: \"{key}\" was {stored}, {(stored < min ? "below" : "above")} its {(stored < min ? "least" : "greatest")} value {kept}; using {kept}.");
    }

    public void SetInt(string key, int value)
    {
        WriteCount++;
        if (_ranges.TryGetValue(key, out var range) && (value < range.Min || value > range.Max))
        {
            int kept = Math.Clamp(value, range.Min, range.Max);
            _log.Warning($"Saved data: {value} is outside the range of \"{key}\"; {kept} is stored.");
            value = kept;
        }
        bool had = _values.TryGetValue(key, out var old);
        if (had && old == value) return;
        if (_changeDepth > 0) _undo.Add((key, had, old));
        _values[key] = value;
        if (_changeDepth > 0) _changed = true;
        else _backend.Save(_values, _log);
    }

    /// <summary>
    /// Makes several changes as one: <paramref name="change"/> sets the keys, and the store is written
    /// once when it returns, with all of them. Should it throw, every key it set goes back to its value
    /// before the change and nothing is written. A change inside a change joins the outer one.
    /// </summary>
    public void Change(Action<PlayerPrefs> change)
    {
        ArgumentNullException.ThrowIfNull(change);
        _changeDepth++;
        try
        {
            change(this);
        }
        catch
        {
            if (--_changeDepth == 0) Undo();
            throw;
        }
        if (--_changeDepth > 0) return;
        _undo.Clear();
        if (!_changed) return;
        _changed = false;
        _backend.Save(_values, _log);
    }

    void Undo()
    {
        for (int i = _undo.Count - 1; i >= 0; i--)
        {
            var (key, had, value) = _undo[i];
            if (had) _values[key] = value;
            else _values.Remove(key);
        }
        _undo.Clear();
        _changed = false;
    }
}
