using Korvex.Hosted;
using Korvex.Platform.Identity;

namespace Korvex.Desktop;

/// <summary>The identity providers the desktop signs in with, and how their pages are opened.</summary>
internal sealed class IdentityClientOptions
{
    public IdentityProviderSettings Google { get; set; } = new();
    public IdentityProviderSettings Apple { get; set; } = new();
    public IdentityProviderSettings Facebook { get; set; } = new();

    /// <summary>A browser sign-in or dialog the player leaves open ends after this long.</summary>
    public double TimeLimitSeconds { get; set; } = BrowserIdentityProvider.DefaultTimeLimit.TotalSeconds;

    /// <summary>The program that opens a provider's page, given the address as its one argument; a developer may name one that drives the page itself.</summary>
    public string BrowserCommand { get; set; } = XdgOpenBrowser.DefaultCommand;

    /// <summary>No provider's issuer is set: all three are the development provider's, which the program's own server then serves.</summary>
    public bool UsesDevelopmentProvider => Google.Issuer.Length == 0 && Apple.Issuer.Length == 0 && Facebook.Issuer.Length == 0;

    /// <summary>Each provider's settings, an empty issuer made the development provider's under the accounts server.</summary>
    public IReadOnlyDictionary<string, IdentityProviderSettings> Providers(Uri authOrigin) =>
        new Dictionary<string, IdentityProviderSettings>
        {
            [ProviderNames.Google] = WithIssuer(Google, authOrigin, ProviderNames.Google),
            [ProviderNames.Apple] = WithIssuer(Apple, authOrigin, ProviderNames.Apple),
            [ProviderNames.Facebook] = WithIssuer(Facebook, authOrigin, ProviderNames.Facebook),
        };

    public TimeSpan TimeLimit => TimeLimitSeconds > 0 ? TimeSpan.FromSeconds(TimeLimitSeconds) : throw new ArgumentException("Identity:TimeLimitSeconds must be positive.");

    public static string DevelopmentIssuer(Uri authOrigin, string provider) => $"{authOrigin.GetLeftPart(UriPartial.Authority)}/idp/{provider}";

    private static IdentityProviderSettings WithIssuer(IdentityProviderSettings settings, Uri authOrigin, string provider) => new()
    {
        Issuer = settings.Issuer.Length > 0 ? settings.Issuer : DevelopmentIssuer(authOrigin, provider),
        ClientId = settings.ClientId,
        Scopes = settings.Scopes,
        HashNonce = settings.HashNonce,
    };
}
