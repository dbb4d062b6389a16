using System.Numerics;

namespace Korvex.Platform.Rooms;

/// <summary>What may travel in an entry table or a room event, and how changes are merged.</summary>
public static class EntryTables
{
    /// <summary>True for the value kinds that arrive unchanged at every member; null means "remove".</summary>
    public static bool IsEntryValue(object? value) =>
        value is null or int or float or string or byte or bool or Vector3;

    /// <summary>Throws when a value of the table is of a kind the room service does not carry.</summary>
    public static void Validate(IReadOnlyDictionary<string, object?> entries, string paramName)
    {
        foreach (var (key, value) in entries)
        {
            if (!IsEntryValue(value))
            {
                throw new ArgumentException(
                    $"Entry '{key}' holds a {value!.GetType().Name}; entries carry int, float, string, byte, bool or Vector3.",
                    paramName);
            }
        }
    }

    /// <summary>Throws unless the event content is an entry value or a table of entry values.</summary>
    public static void ValidateContent(object? content, string paramName)
    {
        if (content is IReadOnlyDictionary<string, object?> table)
        {
            Validate(table, paramName);
        }
        else if (!IsEntryValue(content))
        {
            throw new ArgumentException(
                $"Event content of type {content!.GetType().Name} cannot be sent; use an entry value or a table of them.",
                paramName);
        }
    }

    /// <summary>Merges changes into a table (null removes the key) and returns a copy of the changes.</summary>
    public static IReadOnlyDictionary<string, object?> Merge(
        Dictionary<string, object?> table, IReadOnlyDictionary<string, object?> changes)
    {
        var changed = new Dictionary<string, object?>(changes.Count);
        foreach (var (key, value) in changes)
        {
            if (value is null)
            {
                table.Remove(key);
            }
            else
            {
                table[key] = value;
            }
            changed[key] = value;
        }
        return changed;
    }
}
