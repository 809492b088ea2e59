using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Skyknight.Platform.Scripting;

/// <summary>
/// A JSON snapshot of a running world for tests and bug reports: scene, frame, time, the camera,
/// class-level values, the store, object counts, and for every shown object its position, look,
/// text and fill, then the sounds and the log. Maps are sorted by key and floats are written in
/// their shortest round-trip form, so two runs of the same script give the same bytes and dumps
/// diff cleanly.
/// </summary>
public sealed class StateDump
{
    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        // Binding paths and texts stay readable ("<Keyboard>/w", not "\u003CKeyboard\u003E/w").
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    readonly StaticsRegistry _statics;
    readonly string[] _requiredPrefs;

    /// <param name="statics">The class-level values to list.</param>
    /// <param name="requiredPrefs">Store keys listed even before they were ever written (as 0).</param>
    public StateDump(StaticsRegistry statics, IEnumerable<string>? requiredPrefs = null)
    {
        _statics = statics;
        _requiredPrefs = requiredPrefs?.ToArray() ?? [];
    }

    public StaticsRegistry Statics => _statics;

    public string ToJson(World world) => System.Text.Encoding.UTF8.GetString(ToUtf8(world));

    public byte[] ToUtf8(World world)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
            Write(w, world);
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Writes the dump to a file atomically: readers see the old file or the whole new one.</summary>
    /// <exception cref="IOException">The file could not be written (the message says why).</exception>
    public void WriteFile(World world, string path)
    {
        if (!AtomicFile.TryWrite(path, ToUtf8(world), keepBackup: false, out var failure))
            throw new IOException(failure);
    }

    void Write(Utf8JsonWriter w, World world)
    {
        w.WriteStartObject();
        w.WriteString("scene", world.SceneName);
        w.WriteNumber("frame", world.FrameCount);

        w.WriteStartObject("time");
        WriteFloat(w, "timeScale", world.Time.timeScale);
        WriteFloat(w, "time", world.Time.time);
        w.WriteEndObject();

        DumpedObjects.WriteCamera(w, world);

        w.WriteStartObject("statics");
        foreach (var (key, value) in _statics.Snapshot()) WritePlain(w, key, value);
        w.WriteEndObject();

        var prefs = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, value) in world.Prefs.Values) prefs[key] = value;
        foreach (var key in _requiredPrefs) prefs.TryAdd(key, world.Prefs.GetInt(key));
        w.WriteStartObject("prefs");
        foreach (var (key, value) in prefs) w.WriteNumber(key, value);
        w.WriteEndObject();

        if (world.Services.Get<IDumpedList>() is { } list)
        {
            var names = new List<string>();
            list.Fill(world, names);
            w.WriteStartArray(list.Name);
            foreach (var name in names) w.WriteStringValue(name);
            w.WriteEndArray();
        }

        DumpedObjects.Write(w, world);
        WriteSounds(w, world);

        w.WriteStartArray("log");
        foreach (var line in world.Log.Lines)
        {
            w.WriteStartObject();
            w.WriteString("level", line.Level switch
            {
                GameLogLevel.Warning => "warning",
                GameLogLevel.Error => "error",
                _ => "info",
            });
            w.WriteString("text", line.Text);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    static void WriteSounds(Utf8JsonWriter w, World world)
    {
        var sounds = new SortedDictionary<string, AudioSource>(StringComparer.Ordinal);
        foreach (var s in world.Audio.Sources)
            if (s.clip != null) sounds.TryAdd(s.clip.name, s);
        w.WriteStartObject("sounds");
        foreach (var (name, s) in sounds)
        {
            w.WriteStartObject(name);
            w.WriteBoolean("playing", s.isPlaying);
            // As heard: the player's own volume times its group's (music and effects each have one).
            WriteFloat(w, "volume", AudioSystem.HeardVolumeOf(s));
            w.WriteBoolean("mute", s.mute);
            w.WriteNumber("starts", world.Audio.StartsOf(name));
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    static void WritePlain(Utf8JsonWriter w, string key, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(key); break;
            case bool b: w.WriteBoolean(key, b); break;
            case string s: w.WriteString(key, s); break;
            case float f: WriteFloat(w, key, f); break;
            case double d: w.WritePropertyName(key); WriteDouble(w, d); break;
            case Enum e: w.WriteString(key, e.ToString()); break;
            case long or int or short or sbyte: w.WriteNumber(key, Convert.ToInt64(value, CultureInfo.InvariantCulture)); break;
            case ulong or uint or ushort or byte: w.WriteNumber(key, Convert.ToUInt64(value, CultureInfo.InvariantCulture)); break;
            default: w.WriteString(key, value.ToString()); break;
        }
    }

    internal static void WriteFloat(Utf8JsonWriter w, string key, float f)
    {
        w.WritePropertyName(key);
        WriteFloat(w, f);
    }

    // The writer prints the shortest text that reads back as the same value (as "R" does).
    // JSON has no NaN or infinity: those are written as strings ("NaN", "Infinity").
    internal static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(CultureInfo.InvariantCulture));
    }

    static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(d.ToString(CultureInfo.InvariantCulture));
    }
}
