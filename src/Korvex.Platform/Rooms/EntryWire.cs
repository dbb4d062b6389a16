using System.Numerics;
using Korvex.Protocol;

namespace Korvex.Platform.Rooms;

/// <summary>Entry values and event contents between their game form and their wire form.</summary>
public static class EntryWire
{
    /// <summary>Key under which event content that is a single value travels (keys cannot be empty).</summary>
    private const string SingleValueKey = "=";

    public static EntryValue? ToWire(object? value) => value switch
    {
        null => null,
        int i => EntryValue.Of(i),
        float f => EntryValue.Of(f),
        string s => EntryValue.Of(s),
        byte b => EntryValue.Of(b),
        bool b => EntryValue.Of(b),
        Vector3 v => EntryValue.Of(new Position(v.X, v.Y, v.Z)),
        _ => throw new ArgumentException($"A {value.GetType().Name} cannot travel as an entry.", nameof(value)),
    };

    public static object? FromWire(EntryValue? value) => value?.Kind switch
    {
        null => null,
        EntryKind.Integer => value.AsInt(),
        EntryKind.Float => value.AsFloat(),
        EntryKind.String => value.AsString(),
        EntryKind.Byte => value.AsByte(),
        EntryKind.Bool => value.AsBool(),
        EntryKind.Position => new Vector3(value.X, value.Y, value.Z),
        _ => null,
    };

    public static Dictionary<string, EntryValue?> ToWire(IReadOnlyDictionary<string, object?> table)
    {
        var wire = new Dictionary<string, EntryValue?>(table.Count);
        foreach (var (key, value) in table)
        {
            wire[key] = ToWire(value);
        }
        return wire;
    }

    /// <summary>A wire table in game form; a missing table is an empty one.</summary>
    public static Dictionary<string, object?> FromWire(IEnumerable<KeyValuePair<string, EntryValue?>>? wire)
    {
        var table = new Dictionary<string, object?>();
        foreach (var (key, value) in wire ?? [])
        {
            table[key] = FromWire(value);
        }
        return table;
    }

    /// <summary>A stored table (no removals) in game form.</summary>
    public static Dictionary<string, object?> FromStored(IReadOnlyDictionary<string, EntryValue> stored) =>
        FromWire(stored.Select(kv => KeyValuePair.Create(kv.Key, (EntryValue?)kv.Value)));

    /// <summary>Event content on the wire is always a table; a single value travels under its own key.</summary>
    public static Dictionary<string, EntryValue?> ContentToWire(object? content) => content switch
    {
        null => [],
        IReadOnlyDictionary<string, object?> table => ToWire(table),
        _ => new Dictionary<string, EntryValue?> { [SingleValueKey] = ToWire(content) },
    };

    public static object? ContentFromWire(IReadOnlyDictionary<string, EntryValue?>? wire)
    {
        if (wire is null || wire.Count == 0)
        {
            return null;
        }
        return wire.Count == 1 && wire.TryGetValue(SingleValueKey, out var single) ? FromWire(single) : FromWire(wire);
    }
}
