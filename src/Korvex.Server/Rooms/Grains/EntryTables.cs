using Korvex.Protocol;

namespace Korvex.Server.Rooms.Grains;

/// <summary>Merging changes (null removes) into an entry table under a size bound.</summary>
public static class EntryTables
{
    /// <summary>
    /// The changes in a table of the default comparer, as they can cross to another node. Tables read
    /// off the wire carry the reader's collision-resistant comparer, which grain calls cannot carry; the
    /// default string hashing is randomized per process, so it resists collisions as well.
    /// </summary>
    public static Dictionary<string, EntryValue?> Portable(Dictionary<string, EntryValue?> changes) =>
        changes.Comparer == EqualityComparer<string>.Default ? changes : new Dictionary<string, EntryValue?>(changes);

    /// <summary>Applies all changes, or none when the table would hold more than <paramref name="maxEntries"/>.</summary>
    public static bool TryMerge(Dictionary<string, EntryValue> table, Dictionary<string, EntryValue?> changes, int maxEntries)
    {
        if (!Fits(table, changes, maxEntries)) return false;
        Merge(table, changes);
        return true;
    }

    /// <summary>Whether the table holds at most <paramref name="maxEntries"/> once the changes are made.</summary>
    public static bool Fits(Dictionary<string, EntryValue> table, Dictionary<string, EntryValue?> changes, int maxEntries)
    {
        var size = table.Count;
        foreach (var (key, value) in changes)
        {
            if (table.ContainsKey(key)) size -= value is null ? 1 : 0;
            else size += value is null ? 0 : 1;
        }
        return size <= maxEntries;
    }

    public static void Merge(Dictionary<string, EntryValue> table, Dictionary<string, EntryValue?> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value is null) table.Remove(key);
            else table[key] = value;
        }
    }
}
