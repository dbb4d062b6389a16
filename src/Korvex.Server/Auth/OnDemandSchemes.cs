using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace Korvex.Server.Auth;

/// <summary>
/// The authentication schemes with no default for authenticating: a request is authenticated only
/// when its endpoint asks (the accounts calls' policy names the bearer scheme). Otherwise every
/// request, a room hub connection for its whole life included, would run the bearer handler and
/// keep its result, principal and token. Challenges and the rest keep the single scheme's default.
/// </summary>
public sealed class OnDemandSchemes(IOptions<AuthenticationOptions> options) : AuthenticationSchemeProvider(options)
{
    public override Task<AuthenticationScheme?> GetDefaultAuthenticateSchemeAsync() => Task.FromResult<AuthenticationScheme?>(null);
}
