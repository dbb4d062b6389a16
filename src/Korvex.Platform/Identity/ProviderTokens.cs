using Korvex.Hosted;
using Korvex.Platform.Auth;

namespace Korvex.Platform.Identity;

/// <summary>
/// The identity providers' access tokens, each kept like the sign-in (the secret store, else the private file)
/// beside it, never in the settings. Reads of a token that cannot be had are null.
/// </summary>
/// <param name="keeperFor">The keeper of one provider's token, asked once per provider.</param>
public sealed class ProviderTokens(Func<string, IRefreshTokenKeeper> keeperFor) : IDisposable
{
    private readonly Dictionary<string, IRefreshTokenKeeper> _keepers = ProviderNames.All.ToDictionary(p => p, keeperFor);

    public Task<string?> Read(string provider) => Keeper(provider).Read();

    public Task Write(string provider, string token) => Keeper(provider).Write(token);

    public Task Forget(string provider) => Keeper(provider).Delete();

    public Task ForgetAll() => Task.WhenAll(_keepers.Values.Select(k => k.Delete()));

    public void Dispose()
    {
        foreach (var keeper in _keepers.Values.OfType<IDisposable>()) keeper.Dispose();
    }

    private IRefreshTokenKeeper Keeper(string provider) =>
        _keepers.TryGetValue(provider, out var keeper) ? keeper : throw new ArgumentException($"No identity provider named '{provider}'.", nameof(provider));
}
