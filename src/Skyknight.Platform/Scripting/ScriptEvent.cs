using System.Globalization;
using System.Numerics;

namespace Skyknight.Platform.Scripting;

/// <summary>What a scripted event does.</summary>
public enum ScriptAction : byte
{
    /// <summary>A control by binding path goes to 1.</summary>
    Down,
    /// <summary>A control by binding path goes back to 0.</summary>
    Up,
    /// <summary>An on-screen control (by object name) is pressed, as a finger would.</summary>
    Press,
    /// <summary>The finger lifts from an on-screen control.</summary>
    Release,
    /// <summary>The on-screen stick is held at the given axes.</summary>
    Stick,
    /// <summary>A slider (by object name) takes a value, and its listeners hear it.</summary>
    Slider,
    /// <summary>A class-level value of the game's state is set.</summary>
    Set,
    /// <summary>A state dump is written after the frame.</summary>
    Dump,
}

public enum ScriptValueKind : byte { Null, Bool, Number, String }

/// <summary>A plain JSON value given to a "set" event. Numbers keep their text, so integers stay exact.</summary>
public readonly record struct ScriptValue(ScriptValueKind Kind, bool Bool, string? Text)
{
    public static ScriptValue Null => new(ScriptValueKind.Null, false, null);
    public static ScriptValue Of(bool value) => new(ScriptValueKind.Bool, value, null);
    public static ScriptValue Of(string value) => new(ScriptValueKind.String, false, value);
    public static ScriptValue Number(string text) => new(ScriptValueKind.Number, false, text);

    public override string ToString() => Kind switch
    {
        ScriptValueKind.Null => "null",
        ScriptValueKind.Bool => Bool ? "true" : "false",
        ScriptValueKind.String => "\"" + Text + "\"",
        _ => Text ?? "",
    };

    internal bool TryGetDouble(out double value)
    {
        value = 0;
        return Kind == ScriptValueKind.Number
            && double.TryParse(Text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            && double.IsFinite(value);
    }
}

/// <summary>
/// One scripted event. An event object with several entries ("set" or "slider" naming several
/// members) becomes several events with the same <see cref="Index"/>, in file order.
/// </summary>
public sealed class ScriptEvent
{
    /// <summary>Position of the event in the script's array, from 0.</summary>
    public required int Index { get; init; }
    /// <summary>Frame at whose start the event applies (1 is the first frame).</summary>
    public required long Frame { get; init; }
    public required ScriptAction Action { get; init; }
    /// <summary>Binding path, object name, "Class.member" or dump file, depending on the action.</summary>
    public required string Target { get; init; }
    /// <summary>Axes of a "stick" event.</summary>
    public Vector2 Axes { get; init; }
    /// <summary>Value of a "slider" event.</summary>
    public float Number { get; init; }
    /// <summary>Value of a "set" event.</summary>
    public ScriptValue Value { get; init; }

    /// <summary>Where the event is in its script, for messages: "event[3]".</summary>
    public string Where => "event[" + Index.ToString(CultureInfo.InvariantCulture) + "]";
}

/// <summary>A parsed script: events ordered by frame, file order kept within a frame.</summary>
public sealed class Script
{
    public Script(string source, IReadOnlyList<ScriptEvent> events)
    {
        Source = source;
        var sorted = new List<ScriptEvent>(events.Count);
        sorted.AddRange(events);
        // Stable by frame: events that share a frame apply in file order.
        var keys = new (long frame, int order)[sorted.Count];
        for (int i = 0; i < keys.Length; i++) keys[i] = (sorted[i].Frame, i);
        var items = sorted.ToArray();
        Array.Sort(keys, items);
        Events = items;
    }

    /// <summary>The script file (or whatever name the text was given), for messages.</summary>
    public string Source { get; }
    public IReadOnlyList<ScriptEvent> Events { get; }

    /// <summary>The files the script's "dump" events write.</summary>
    public IEnumerable<ScriptEvent> Dumps
    {
        get
        {
            foreach (var e in Events)
                if (e.Action == ScriptAction.Dump) yield return e;
        }
    }
}

/// <summary>A script that cannot be used: the message names the file and, where there is one, the event.</summary>
public sealed class ScriptFormatException : Exception
{
    public ScriptFormatException(string source, int eventIndex, string problem)
        : base(Compose(source, eventIndex, problem))
    {
        Source = source;
        EventIndex = eventIndex;
        Problem = problem;
    }

    public ScriptFormatException() : this("", -1, "bad script") { }
    public ScriptFormatException(string message) : this("", -1, message) { }
    public ScriptFormatException(string message, Exception inner) : base(message, inner) { Source = ""; Problem = message; EventIndex = -1; }

    /// <summary>The script file.</summary>
    public new string Source { get; }
    /// <summary>Index of the faulty event in the array, or -1 when the script as a whole is wrong.</summary>
    public int EventIndex { get; }
    /// <summary>The problem alone, without file and event.</summary>
    public string Problem { get; }

    static string Compose(string source, int eventIndex, string problem) =>
        "script '" + source + "'"
        + (eventIndex >= 0 ? ": event[" + eventIndex.ToString(CultureInfo.InvariantCulture) + "]" : "")
        + ": " + problem;
}
