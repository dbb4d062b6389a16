using Korvex.Server.Auth;

namespace Korvex.Server.Identity;

/// <summary>
/// While the development provider is on, its three issuers stand in for the providers of the same names,
/// with its registered client and secret; once it is off (or unreachable, on no loopback address) nothing trusts them.
/// </summary>
public sealed class DevProviderSettings(DevOrigin origin, DevClients clients) : IProviderOverrides
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, ProviderSettings> _made = [];

    public ProviderSettings? Find(string name)
    {
        if (DevIssuer.Find(name) is not { } issuer || !origin.IsKnown) return null;
        lock (_lock)
        {
            if (!_made.TryGetValue(name, out var settings)) _made[name] = settings = Make(issuer);
            return settings;
        }
    }

    private ProviderSettings Make(DevIssuer issuer)
    {
        var url = origin.IssuerOf(issuer);
        var settings = new ProviderSettings
        {
            ClientId = IdentityOptions.ClientId, ClientSecret = clients.Secret, TokenUrl = url + "/token",
            NonceIsHashed = issuer.HashesNonce, LinksVerifiedEmail = issuer.Name != DevIssuer.Facebook,
        };
        if (issuer.Name == DevIssuer.Facebook)
        {
            settings.InspectUrl = url + "/debug_token";
            settings.GraphUrl = url;
        }
        else
        {
            settings.Issuer = url;
            settings.JwksUrl = url + "/jwks";
            settings.Audiences = [IdentityOptions.ClientId];
        }
        return settings;
    }
}
