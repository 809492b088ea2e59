using System.Globalization;
using System.Reflection;

namespace Skyknight.Platform.Scripting;

/// <summary>
/// The class-level (static) values of a list of types, as "Class.member", read and written by
/// reflection. Public static fields of plain types (bool, numbers, strings, enums) count, and
/// references to components, shown by their object's name (null when empty) and never set by a
/// script; constants do not. The game hands over its state types, so this stays game-free.
/// </summary>
public sealed class StaticsRegistry
{
    readonly SortedDictionary<string, FieldInfo> _fields = new(StringComparer.Ordinal);

    public StaticsRegistry(IEnumerable<Type> types)
    {
        foreach (var type in types)
        {
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            {
                if (field.IsLiteral || !(IsPlain(field.FieldType) || IsReference(field.FieldType))) continue;
                // Two state types of the same name: the first one keeps the key.
                _fields.TryAdd(type.Name + "." + field.Name, field);
            }
        }
    }

    /// <summary>Every key, sorted (ordinal).</summary>
    public IEnumerable<string> Keys => _fields.Keys;

    public int Count => _fields.Count;

    public bool Contains(string key) => _fields.ContainsKey(key);

    /// <summary>The current value (bool, a number, a string, an enum, or null for a null string).</summary>
    public bool TryGet(string key, out object? value)
    {
        if (_fields.TryGetValue(key, out var f))
        {
            value = Shown(f.GetValue(null));
            return true;
        }
        value = null;
        return false;
    }

    /// <summary>Every key with its current value, sorted by key.</summary>
    public IEnumerable<KeyValuePair<string, object?>> Snapshot()
    {
        foreach (var (key, f) in _fields) yield return new(key, Shown(f.GetValue(null)));
    }

    /// <summary>Sets a value from a script. False with the reason when the member is unknown or the value does not fit.</summary>
    public bool TrySet(string key, ScriptValue value, out string error)
    {
        if (!TryPrepare(key, value, out var f, out var converted, out error)) return false;
        f.SetValue(null, converted);
        return true;
    }

    /// <summary>Whether <see cref="TrySet"/> would set the value, without setting it; false with the reason.</summary>
    public bool CanSet(string key, ScriptValue value, out string error) => TryPrepare(key, value, out _, out _, out error);

    bool TryPrepare(string key, ScriptValue value, out FieldInfo f, out object? converted, out string error)
    {
        converted = null;
        if (!_fields.TryGetValue(key, out f!))
        {
            error = "no class-level value \"" + key + "\"";
            return false;
        }
        if (f.IsInitOnly || IsReference(f.FieldType))
        {
            error = "\"" + key + "\" is read-only";
            return false;
        }
        if (!TryConvert(f.FieldType, value, out converted))
        {
            error = "\"" + key + "\" holds " + Describe(f.FieldType) + "; " + value + " does not fit";
            return false;
        }
        error = "";
        return true;
    }

    static bool IsReference(Type t) => typeof(Component).IsAssignableFrom(t);

    /// <summary>A component by the name of its object; plain values as they are.</summary>
    static object? Shown(object? v) => v is Component c ? (c.IsAttached ? c.gameObject.name : c.GetType().Name) : v;

    static bool IsPlain(Type t) =>
        t == typeof(bool) || t == typeof(string) || t.IsEnum
        || t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte)
        || t == typeof(float) || t == typeof(double);

    static bool TryConvert(Type t, ScriptValue v, out object? result)
    {
        result = null;
        var inv = CultureInfo.InvariantCulture;
        switch (v.Kind)
        {
            case ScriptValueKind.Bool when t == typeof(bool):
                result = v.Bool;
                return true;
            case ScriptValueKind.String when t == typeof(string):
                result = v.Text;
                return true;
            case ScriptValueKind.Null when t == typeof(string):
                return true;
            case ScriptValueKind.String when t.IsEnum:
                if (!Enum.TryParse(t, v.Text, ignoreCase: false, out var e) || !Enum.IsDefined(t, e!)) return false;
                result = e;
                return true;
            case ScriptValueKind.Number when t == typeof(float):
                if (!v.TryGetDouble(out double fd) || !float.IsFinite((float)fd)) return false;
                result = (float)fd;
                return true;
            case ScriptValueKind.Number when t == typeof(double):
                if (!v.TryGetDouble(out double dd)) return false;
                result = dd;
                return true;
            case ScriptValueKind.Number when t.IsPrimitive && t != typeof(bool):
                // Whole numbers only, within the field's range: 2.5 into an int is a mistake, not a rounding.
                if (!decimal.TryParse(v.Text, NumberStyles.Float, inv, out var m) || m != decimal.Truncate(m)) return false;
                try
                {
                    result = Convert.ChangeType(m, t, inv);
                    return true;
                }
                catch (OverflowException) { return false; }
            default:
                return false;
        }
    }

    static string Describe(Type t) =>
        t == typeof(bool) ? "true or false"
        : t == typeof(string) ? "a string"
        : t.IsEnum ? "one of " + string.Join(", ", Enum.GetNames(t))
        : t == typeof(float) || t == typeof(double) ? "a number"
        : "a whole number (" + t.Name + ")";
}
