using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Korvex.Server.Identity;

/// <summary>
/// The origin the development issuers are named after: the configured one, else the server's first
/// loopback address, known once it listens. Tokens carry it, so it never follows a request's Host header.
/// </summary>
public sealed class DevOrigin(IdentityOptions options, IServer server)
{
    private string? _origin;

    public string Value => _origin ??= Find();

    public string IssuerOf(DevIssuer issuer) => Value + issuer.Path;

    private string Find()
    {
        if (options.Origin.Length > 0) return options.Origin.TrimEnd('/');
        var addresses = server.Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        var address = addresses.FirstOrDefault(Loopback.IsLoopbackHttp)
            ?? throw new InvalidOperationException("The development identity provider needs the server on an http loopback address");
        return new Uri(address).GetLeftPart(UriPartial.Authority);
    }
}
