namespace Korvex.Server.Auth;

/// <summary>The identity providers sign-in trusts: the configured ones, with any overrides in their place.</summary>
public sealed class ProviderDirectory(AuthOptions options, IEnumerable<IProviderOverrides> overrides)
{
    private readonly IProviderOverrides[] _overrides = overrides.ToArray();

    /// <returns>The provider's settings when it is on; null for an unknown name or a provider that is off.</returns>
    public ProviderSettings? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var found = _overrides.Select(o => o.Find(name)).FirstOrDefault(p => p is not null)
            ?? (options.Providers.TryGetValue(name, out var configured) ? configured : null);
        return found is { IsOn: true } ? found : null;
    }
}
