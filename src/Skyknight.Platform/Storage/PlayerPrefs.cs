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
/// through to the backend at once, so a crash or a closed window never loses gold or apples.
/// </summary>
public sealed class PlayerPrefs
{
    readonly Dictionary<string, int> _values;
    readonly IPrefsBackend _backend;
    readonly GameLog _log;

    public PlayerPrefs(IPrefsBackend backend, GameLog log)
    {
        _backend = backend;
        _log = log;
        _values = backend.Load(log);
    }

    public int WriteCount { get; private set; }
    public IReadOnlyDictionary<string, int> Values => _values;

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        WriteCount++;
        if (_values.TryGetValue(key, out var old) && old == value) return;
        _values[key] = value;
        _backend.Save(_values, _log);
    }
}
