/*
 * Converts settings to UTF-8 JSON bytes and back for FileSettingsStore, which saves the bytes and
 * parses them on load. Write picks a type tag from each value's runtime type; TryRead passes each
 * entry to ReadValue, which uses the tag to rebuild the same boxed type, since the getters of
 * MemorySettingsStore match on it. Reading is all or nothing: one bad entry rejects the whole
 * file, and the store then tries to move it aside and starts empty.
 */
using System.Globalization;
using System.Text.Json;

namespace Korvex.Engine.Storage;

/// <summary>
/// The settings file's format: one object, each key holding a one-member object that names its type,
/// e.g. <c>{"volume": {"float": 0.75}, "Match Played": {"int": 3}, "PlayerName": {"string": "Ann"}}</c>.
/// Floats are written in shortest round-trip form; non-finite floats as the strings "NaN", "Infinity", "-Infinity".
/// </summary>
internal static class SettingsJson
{
    /// <summary>
    /// Write and ReadValue share these tags; renaming one makes files already saved with it
    /// unreadable.
    /// </summary>
    private const string StringType = "string";
    private const string IntType = "int";
    private const string FloatType = "float";

    public static byte[] Write(IEnumerable<KeyValuePair<string, object>> values)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            // Ordinal order makes the output independent of dictionary order and culture, so equal
            // settings give equal bytes.
            foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                json.WriteStartObject(key);
                switch (value)
                {
                    case string s:
                        json.WriteString(StringType, s);
                        break;
                    case int i:
                        json.WriteNumber(IntType, i);
                        break;
                    // WriteNumber throws on NaN and infinities, so this guarded case must precede
                    // the general one. 1f is written as 1, and only the tag then tells it from an
                    // int.
                    case float f when float.IsFinite(f):
                        json.WriteNumber(FloatType, f);
                        break;
                    case float f:
                        json.WriteString(FloatType, f.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        throw new InvalidOperationException($"Setting '{key}' holds a {value.GetType().Name}.");
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        // Disposing the writer has flushed its output, so the newline lands after the closing
        // brace.
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Parses a whole file; any entry in the wrong shape makes it unreadable (null, with the reason).</summary>
    public static Dictionary<string, object>? TryRead(byte[] bytes, out string error)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the file is not a JSON object";
                return null;
            }
            var values = new Dictionary<string, object>();
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (ReadValue(entry.Value) is not { } value)
                {
                    error = $"setting '{entry.Name}' is not a typed string, int or float";
                    return null;
                }
                // A key repeated in the file does not throw; its last entry wins.
                values[entry.Name] = value;
            }
            error = "";
            return values;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Accepts exactly one member whose tag and JSON kind agree. {"int": 3} gives 3, while {"int":
    /// 3.5} and {"int": 3000000000} give null, as does a float that overflows, such as 1e39.
    /// </summary>
    private static object? ReadValue(JsonElement typed)
    {
        if (typed.ValueKind != JsonValueKind.Object)
        {
            return null;
        }
        using var members = typed.EnumerateObject();
        if (!members.MoveNext())
        {
            return null;
        }
        var (type, value) = (members.Current.Name, members.Current.Value);
        if (members.MoveNext())
        {
            return null;
        }
        return (type, value.ValueKind) switch
        {
            (StringType, JsonValueKind.String) => value.GetString(),
            (IntType, JsonValueKind.Number) => value.TryGetInt32(out var i) ? i : null,
            (FloatType, JsonValueKind.Number) => value.TryGetSingle(out var f) && float.IsFinite(f) ? f : null,
            (FloatType, JsonValueKind.String) => value.GetString() switch
            {
                "NaN" => float.NaN,
                "Infinity" => float.PositiveInfinity,
                "-Infinity" => float.NegativeInfinity,
                _ => null,
            },
            _ => null,
        };
    }
}
