using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Skyknight.Platform;

/// <summary>The store's file format: reading it whole or value by value.</summary>
public sealed partial class FilePrefsBackend
{
    /// <summary>Reads the store's JSON; false with a short reason for anything but a well-formed store of 32-bit integers.</summary>
    internal static bool TryParse(ReadOnlySpan<byte> json, [NotNullWhen(true)] out Dictionary<string, int>? values, [NotNullWhen(false)] out string? problem)
    {
        if (!TryParse(json, out values, out var badValues, out problem)) return false;
        if (badValues.Count == 0) return true;
        problem = $"{Quote(badValues[0].Key)} {badValues[0].Problem}";
        values = null;
        return false;
    }

    /// <summary>
    /// Reads the store's JSON value by value: false with a short reason when the file as a whole is
    /// not a store; otherwise the good values, and in <paramref name="badValues"/> each key whose value
    /// is not a 32-bit whole number (or that appears twice).
    /// </summary>
    internal static bool TryParse(ReadOnlySpan<byte> json, [NotNullWhen(true)] out Dictionary<string, int>? values, out List<BadValue> badValues, [NotNullWhen(false)] out string? problem)
    {
        values = null;
        badValues = NoBadValues;
        if (json.IsEmpty)
        {
            problem = "the file is empty";
            return false;
        }
        // A byte-order mark, as some editors add.
        if (json.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];

        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 8 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                problem = "not a JSON object";
                return false;
            }

            int? format = null;
            Dictionary<string, int>? read = null;
            List<BadValue>? bad = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString()!;
                reader.Read();
                if (name == "format")
                {
                    if (format != null) { problem = "\"format\" appears twice"; return false; }
                    if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out var f))
                    {
                        problem = "\"format\" is not a whole number";
                        return false;
                    }
                    format = f;
                }
                else if (name == "values")
                {
                    if (read != null) { problem = "\"values\" appears twice"; return false; }
                    if (!TryReadValues(ref reader, out read, out bad, out problem)) return false;
                }
                else
                {
                    // Unknown members are left for whatever wrote them.
                    reader.Skip();
                }
            }
            if (reader.TokenType != JsonTokenType.EndObject)
            {
                problem = "not a JSON object";
                return false;
            }
            // Anything but white space after the object makes the reader throw.
            if (reader.Read())
            {
                problem = "data after the end";
                return false;
            }
            if (format == null) { problem = "no \"format\""; return false; }
            if (format != FormatVersion) { problem = $"unknown format {format}"; return false; }
            if (read == null) { problem = "no \"values\""; return false; }

            values = read;
            badValues = bad ?? NoBadValues;
            problem = null;
            return true;
        }
        catch (JsonException e)
        {
            problem = $"not valid JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}";
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            problem = "not valid JSON text";
            return false;
        }
    }

    static bool TryReadValues(ref Utf8JsonReader reader, [NotNullWhen(true)] out Dictionary<string, int>? values, out List<BadValue>? bad, [NotNullWhen(false)] out string? problem)
    {
        values = null;
        bad = null;
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            problem = "\"values\" is not an object";
            return false;
        }
        var read = new Dictionary<string, int>(StringComparer.Ordinal);
        HashSet<string>? badKeys = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var key = reader.GetString()!;
            reader.Read();
            string? wrong = null;
            int value = 0;
            if (reader.TokenType != JsonTokenType.Number)
            {
                wrong = "is not a number";
                // Arrays and objects: past their end, so the next key is read.
                reader.Skip();
            }
            else if (!reader.TryGetInt32(out value))
            {
                wrong = "is not a 32-bit whole number";
            }
            // Once bad, a key stays bad: later values under it are not trusted either.
            if (badKeys != null && badKeys.Contains(key)) continue;
            if (wrong == null && read.TryAdd(key, value)) continue;
            // A key that appears twice: neither value can be trusted over the other.
            if (read.Remove(key) || wrong == null) wrong = "appears twice";
            (badKeys ??= new HashSet<string>(StringComparer.Ordinal)).Add(key);
            (bad ??= []).Add(new BadValue(key, wrong));
        }
        values = read;
        problem = null;
        return true;
    }

    /// <summary>A key as it may appear in the one-line warning: short, without control characters.</summary>
    static string Quote(string key)
    {
        const int MaxShown = 40;
        var shown = key.Length > MaxShown ? key[..MaxShown] + "..." : key;
        var chars = shown.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (char.IsControl(chars[i])) chars[i] = '?';
        return "\"" + new string(chars) + "\"";
    }
}
