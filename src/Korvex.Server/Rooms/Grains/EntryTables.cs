using Korvex.Protocol;

namespace Korvex.Server.Rooms.Grains;

/// <summary>Merging changes (null removes) into an entry table under a size bound.</summary>
internal static class EntryTables
{
    /// <summary>Applies all changes, or none when the table would hold more than <paramref name="maxEntries"/>.</summary>
    public static bool TryMerge(Dictionary<string, EntryValue> table, Dictionary<string, EntryValue?> changes, int maxEntries)
    {
        var added = changes.Count(c => c.Value is not null && !table.ContainsKey(c.Key));
        var removed = changes.Count(c => c.Value is null && table.ContainsKey(c.Key));
        if (table.Count + added - removed > maxEntries) return false;
        foreach (var (key, value) in changes)
        {
            if (value is null) table.Remove(key);
            else table[key] = value;
        }
        return true;
    }
}
