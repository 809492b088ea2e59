/*
 * Reads an option by finding its name in the arguments and taking the element after it; a name
 * that is missing or comes last yields the fallback.
 */
using System.Globalization;

namespace Skyknight.Bench;

/// <summary>The few options the suites take, as "--name value".</summary>
public static class Options
{
    public static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    public static int Int(string[] args, string name, int fallback)
    {
        var v = Value(args, name);
        if (v == null) return fallback;
        if (int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0) return n;
        // Program.Main catches this, prints the message and returns exit code 2.
        throw new ArgumentException(name + " must be a whole number above 0, got '" + v + "'");
    }

    public static string Str(string[] args, string name, string fallback) => Value(args, name) ?? fallback;
}
