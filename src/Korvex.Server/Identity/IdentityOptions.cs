namespace Korvex.Server.Identity;

/// <summary>Settings of the development identity provider, bound from the "Identity" configuration section.</summary>
public sealed class IdentityOptions
{
    public const string Section = "Identity";

    /// <summary>The client (and app) id our own server and desktop use with the development provider.</summary>
    public const string ClientId = "korvex-dev";

    /// <summary>A second registered client, whose tokens our server must refuse.</summary>
    public const string OtherClientId = "korvex-dev-other";

    /// <summary>On or off; unset, on only when the server runs in the Development environment.</summary>
    public bool? DevelopmentProvider { get; set; }

    /// <summary>The origin the issuers are named after, such as http://127.0.0.1:5480; empty for the server's first loopback address.</summary>
    public string Origin { get; set; } = "";

    /// <summary>What the registered clients authenticate with at the token endpoint; empty for a random one per start.</summary>
    public string ClientSecret { get; set; } = "";

    /// <summary>Where the clients may be sent back to. Loopback addresses: any port is allowed (RFC 8252), the path must match.</summary>
    public string[] RedirectUris { get; set; } = ["http://127.0.0.1/", "http://[::1]/", "http://127.0.0.1/callback", "http://[::1]/callback"];

    public double CodeSeconds { get; set; } = 60;
    public double TokenSeconds { get; set; } = 3600;

    /// <summary>How long a login or dialog page waits for its answer.</summary>
    public double PageSeconds { get; set; } = 600;

    /// <summary>Open pages, unused codes and live tokens each kept at once, at most.</summary>
    public int MaxEntries { get; set; } = 10_000;

    /// <summary>App events kept for reading back, the newest ones.</summary>
    public int MaxEvents { get; set; } = 1000;

    public TimeSpan CodeLifetime => TimeSpan.FromSeconds(CodeSeconds);
    public TimeSpan TokenLifetime => TimeSpan.FromSeconds(TokenSeconds);
    public TimeSpan PageLifetime => TimeSpan.FromSeconds(PageSeconds);

    /// <summary>Whether the provider runs in this environment.</summary>
    public bool IsOn(IHostEnvironment environment) => DevelopmentProvider ?? environment.IsDevelopment();

    /// <summary>What is out of range, or null when the settings can be used.</summary>
    public string? Problem() =>
        CodeSeconds <= 0 || TokenSeconds <= 0 || PageSeconds <= 0 ? "CodeSeconds, TokenSeconds and PageSeconds must be positive"
        : MaxEntries < 1 || MaxEvents < 1 ? "MaxEntries and MaxEvents must be positive"
        : Origin.Length > 0 && !Loopback.IsLoopbackHttp(Origin) ? "Origin must be an http address on a loopback address"
        : RedirectUris.Any(u => !Loopback.IsLoopbackHttp(u)) ? "RedirectUris must be http addresses on 127.0.0.1 or [::1]"
        : null;
}
