using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Korvex.Server.Identity;

/// <summary>
/// The origin the development issuers are named after: the configured one, else the server's first
/// loopback address (an any-address or localhost binding counts as its loopback one), known once it listens. Tokens
/// carry it, so it never follows a request's Host header.
/// </summary>
public sealed class DevOrigin(IdentityOptions options, IServer server)
{
    private string? _origin;

    /// <summary>False when the server listens on no loopback address, so nothing could reach the provider.</summary>
    public bool IsKnown => (_origin ??= Find()) is not null;

    /// <exception cref="InvalidOperationException">The server listens on no loopback address.</exception>
    public string Value => IsKnown ? _origin! : throw new InvalidOperationException("The development identity provider needs an http loopback address");

    public string IssuerOf(DevIssuer issuer) => Value + issuer.Path;

    private string? Find()
    {
        if (options.Origin.Length > 0) return options.Origin.TrimEnd('/');
        var addresses = server.Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        return addresses.Select(AsLoopback).FirstOrDefault(a => a is not null);
    }

    private static string? AsLoopback(string address)
    {
        if (!Uri.TryCreate(address.Replace("://+", "://0.0.0.0").Replace("://*", "://0.0.0.0"), UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            return null;
        // Kestrel binds "localhost" to the loopback addresses; issuers name the address itself.
        var host = uri.Host switch { "0.0.0.0" or "localhost" => "127.0.0.1", "[::]" => "[::1]", var other => other };
        var origin = $"http://{host}:{uri.Port}";
        return Loopback.IsLoopbackHttp(origin) ? origin : null;
    }
}
