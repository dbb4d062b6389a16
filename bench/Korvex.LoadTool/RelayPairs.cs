using System.Collections.Concurrent;

namespace Korvex.LoadTool;

/// <summary>The bare relay's only state: which connection waits for a partner under a name, and who is paired with whom.</summary>
public sealed class RelayPairs
{
    private readonly ConcurrentDictionary<string, string> _waiting = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> _partners = new(StringComparer.Ordinal);

    /// <summary>The first connection under a name waits; the second is paired with it.</summary>
    public void Join(string name, string connectionId)
    {
        if (_waiting.TryRemove(name, out var other))
        {
            _partners[connectionId] = other;
            _partners[other] = connectionId;
        }
        else _waiting[name] = connectionId;
    }

    public string? PartnerOf(string connectionId) => _partners.GetValueOrDefault(connectionId);

    public void Leave(string connectionId)
    {
        if (_partners.TryRemove(connectionId, out var other)) _partners.TryRemove(other, out _);
    }
}
