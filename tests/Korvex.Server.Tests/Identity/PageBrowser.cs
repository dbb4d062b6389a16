using Duende.IdentityModel.OidcClient.Browser;
using Korvex.Testing.Server;

namespace Korvex.Server.Tests.Identity;

/// <summary>The OpenID client's browser, played by the scripted pages: signs in as one test user, or cancels.</summary>
public sealed class PageBrowser(ProviderPages pages, string? userId) : IBrowser
{
    public async Task<BrowserResult> InvokeAsync(BrowserOptions options, CancellationToken cancellationToken = default)
    {
        var answer = await pages.SignIn(options.StartUrl, userId);
        return answer.Location is { } back
            ? new BrowserResult { ResultType = BrowserResultType.Success, Response = back.ToString() }
            : new BrowserResult { ResultType = BrowserResultType.HttpError, Error = answer.Status.ToString() };
    }
}
