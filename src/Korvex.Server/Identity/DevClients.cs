using System.Security.Cryptography;
using System.Text;
using Korvex.Server.Auth;

namespace Korvex.Server.Identity;

/// <summary>The clients registered with the development provider: their ids, the secret they share and where they may be sent back.</summary>
public sealed class DevClients(IdentityOptions options)
{
    private const int SecretBytes = 32;

    private readonly Uri[] _redirects = options.RedirectUris.Select(u => new Uri(u)).ToArray();

    public string Secret { get; } = options.ClientSecret.Length > 0 ? options.ClientSecret : RandomText.Create(SecretBytes);

    public static bool IsClient(string? clientId) => clientId is IdentityOptions.ClientId or IdentityOptions.OtherClientId;

    public bool Authenticates(string? clientId, string? secret) =>
        IsClient(clientId) && secret is not null
        && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(Secret));

    /// <summary>A registered loopback address, the port aside; no query, no fragment.</summary>
    public bool MayRedirect(string? clientId, string? redirectUri) =>
        IsClient(clientId) && redirectUri is not null && Loopback.IsLoopbackHttp(redirectUri)
        && Uri.TryCreate(redirectUri, UriKind.Absolute, out var uri) && uri.Query.Length == 0 && uri.Fragment.Length == 0
        && !redirectUri.Contains('#') && !redirectUri.Contains('?')
        && _redirects.Any(r => r.Host == uri.Host && r.AbsolutePath == uri.AbsolutePath);
}
