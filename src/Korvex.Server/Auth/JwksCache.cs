using Microsoft.IdentityModel.Tokens;

namespace Korvex.Server.Auth;

/// <summary>
/// The signing keys each provider publishes, by JWKS address, kept for a while. A key id not among them
/// fetches the set again, at most once per refresh interval per address however many tokens ask, so
/// made-up key ids cannot make us call the provider at their rate.
/// </summary>
public sealed class JwksCache(ProviderCalls calls, AuthOptions options, AuthClock clock)
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Entry> _entries = [];

    /// <returns>The key, or null when the provider does not publish one with this id.</returns>
    public async Task<SecurityKey?> Find(string jwksUrl, string kid, CancellationToken cancel)
    {
        Entry entry;
        lock (_lock)
        {
            if (!_entries.TryGetValue(jwksUrl, out entry!)) _entries[jwksUrl] = entry = new Entry();
        }
        if (Fresh(entry.Keys, kid) is { } known) return known;
        await entry.Gate.WaitAsync(cancel);
        try
        {
            // Another caller may have fetched while this one waited; a recent attempt stands for this one.
            if (Fresh(entry.Keys, kid) is { } fetched) return fetched;
            if (entry.TriedAt + options.JwksRefreshInterval > clock.Now) return entry.Keys.Keys.GetValueOrDefault(kid);
            entry.TriedAt = clock.Now;
            using var request = new HttpRequestMessage(HttpMethod.Get, jwksUrl);
            using var document = await calls.Send(request, cancel) ?? throw ProviderCalls.Unreachable();
            var set = new JsonWebKeySet(document.RootElement.GetRawText());
            var keys = set.Keys
                .Where(k => k.Kid is { Length: > 0 } && k.Use is null or "" or "sig" && k.Kty is JsonWebAlgorithmsKeyTypes.RSA or JsonWebAlgorithmsKeyTypes.EllipticCurve)
                .GroupBy(k => k.Kid).ToDictionary(g => g.Key, g => (SecurityKey)g.First());
            entry.Keys = new KeySet(keys, clock.Now);
            return keys.GetValueOrDefault(kid);
        }
        catch (ArgumentException)
        {
            // Not a key set.
            throw ProviderCalls.Unreachable();
        }
        finally
        {
            entry.Gate.Release();
        }
    }

    private SecurityKey? Fresh(KeySet set, string kid) =>
        set.FetchedAt + options.JwksCacheTime > clock.Now ? set.Keys.GetValueOrDefault(kid) : null;

    /// <summary>One fetch's keys, replaced whole so that readers outside the gate see one fetch or the next.</summary>
    private sealed record KeySet(Dictionary<string, SecurityKey> Keys, DateTimeOffset FetchedAt);

    private sealed class Entry
    {
        public SemaphoreSlim Gate { get; } = new(1, 1);
        public volatile KeySet Keys = new([], DateTimeOffset.MinValue);

        // Read and written inside the gate only.
        public DateTimeOffset TriedAt { get; set; } = DateTimeOffset.MinValue;
    }
}
