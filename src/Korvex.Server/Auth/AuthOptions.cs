namespace Korvex.Server.Auth;

/// <summary>Settings of the accounts service, bound from the "Auth" configuration section.</summary>
public sealed class AuthOptions
{
    public const string Section = "Auth";

    /// <summary>PBKDF2-HMAC-SHA512 rounds; today's OWASP figure is the floor.</summary>
    public const int MinHashIterations = 210_000;

    /// <summary>Where the SQLite file and a generated signing key live; empty for the user's data directory.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>When set, accounts are kept in this PostgreSQL database instead of the SQLite file.</summary>
    public string PostgresConnectionString { get; set; } = "";

    /// <summary>The HS256 key for access tokens, base64, at least 32 bytes. Required with PostgreSQL.</summary>
    public string SigningKey { get; set; } = "";

    public string Issuer { get; set; } = "korvex";
    public string Audience { get; set; } = "korvex";

    /// <summary>The address photos are served under, such as https://example.org; empty for the request's own origin.</summary>
    public string PublicUrl { get; set; } = "";

    public double AccessTokenMinutes { get; set; } = 15;
    public double ClockSkewSeconds { get; set; } = 60;
    public double RefreshIdleDays { get; set; } = 30;
    public double RefreshMaxDays { get; set; } = 90;

    public int HashIterations { get; set; } = MinHashIterations;

    /// <summary>Password hashes and photo re-encodings run at once; 0 for a quarter of the cores.</summary>
    public int CpuConcurrency { get; set; }

    /// <summary>Failed sign-ins one e-mail address may have in the window before sign-ins to it are refused.</summary>
    public int FailedSignInsPerEmail { get; set; } = 5;
    public double FailedSignInWindowMinutes { get; set; } = 15;

    /// <summary>Accounts calls one client address may make in the window.</summary>
    public int CallsPerAddress { get; set; } = 30;
    public double CallWindowSeconds { get; set; } = 60;

    public int MinPasswordLength { get; set; } = 8;

    /// <summary>Longer passwords are refused rather than cut, which would weaken them silently.</summary>
    public int MaxPasswordLength { get; set; } = 1024;

    public int MaxDisplayNameLength { get; set; } = 32;
    public int MaxPhotoUrlLength { get; set; } = 2048;
    public int MaxPhotoBytes { get; set; } = 5 * 1024 * 1024;
    public int MaxPhotoSide { get; set; } = 4096;

    /// <summary>Side of the square PNG an uploaded photo becomes, at most.</summary>
    public int PhotoSide { get; set; } = 512;

    /// <summary>The identity providers by the name clients sign in with ("google", "apple", "facebook").</summary>
    public Dictionary<string, ProviderSettings> Providers { get; set; } = [];

    /// <summary>A provider's keys are fetched again after this long, and an unknown key id fetches them at most once per <see cref="JwksRefreshSeconds"/>.</summary>
    public double JwksCacheMinutes { get; set; } = 60;
    public double JwksRefreshSeconds { get; set; } = 60;

    /// <summary>How long a call to a provider may take, and how large its answer may be.</summary>
    public double ProviderTimeoutSeconds { get; set; } = 10;
    public int MaxProviderReplyBytes { get; set; } = 64 * 1024;

    public TimeSpan JwksCacheTime => TimeSpan.FromMinutes(JwksCacheMinutes);
    public TimeSpan JwksRefreshInterval => TimeSpan.FromSeconds(JwksRefreshSeconds);
    public TimeSpan ProviderTimeout => TimeSpan.FromSeconds(ProviderTimeoutSeconds);

    public TimeSpan AccessTokenLifetime => TimeSpan.FromMinutes(AccessTokenMinutes);
    public TimeSpan ClockSkew => TimeSpan.FromSeconds(ClockSkewSeconds);
    public TimeSpan RefreshIdle => TimeSpan.FromDays(RefreshIdleDays);
    public TimeSpan RefreshMax => TimeSpan.FromDays(RefreshMaxDays);
    public TimeSpan FailedSignInWindow => TimeSpan.FromMinutes(FailedSignInWindowMinutes);
    public TimeSpan CallWindow => TimeSpan.FromSeconds(CallWindowSeconds);
    public bool UsesPostgres => PostgresConnectionString.Length > 0;

    public int EffectiveCpuConcurrency => CpuConcurrency > 0 ? CpuConcurrency : Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>The data directory to use: the configured one, else the user's.</summary>
    public string ResolvedDataDirectory => DataDirectory.Length > 0
        ? Path.GetFullPath(DataDirectory)
        : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "korvex", "server");

    /// <summary>What is out of range, or null when the settings can be used.</summary>
    public string? Problem() =>
        HashIterations < MinHashIterations ? $"HashIterations must be at least {MinHashIterations}"
        : string.IsNullOrEmpty(Issuer) || string.IsNullOrEmpty(Audience) ? "Issuer and Audience must be set"
        : AccessTokenMinutes <= 0 || ClockSkewSeconds < 0 ? "AccessTokenMinutes must be positive and ClockSkewSeconds not negative"
        : RefreshIdleDays <= 0 || RefreshMaxDays < RefreshIdleDays ? "RefreshIdleDays must be positive and RefreshMaxDays at least as long"
        : CpuConcurrency < 0 ? "CpuConcurrency must not be negative"
        : FailedSignInsPerEmail < 1 || CallsPerAddress < 1 ? "FailedSignInsPerEmail and CallsPerAddress must be positive"
        : FailedSignInWindowMinutes <= 0 || CallWindowSeconds <= 0 ? "limit windows must be positive"
        : MinPasswordLength < 1 || MaxPasswordLength < Math.Max(64, MinPasswordLength) ? "MinPasswordLength must be positive and MaxPasswordLength at least 64"
        : MaxDisplayNameLength < 1 || MaxPhotoUrlLength < 64 ? "MaxDisplayNameLength must be positive and MaxPhotoUrlLength at least 64"
        : MaxPhotoBytes < 1024 || MaxPhotoSide < 1 || PhotoSide < 1 ? "photo limits must be positive"
        : PublicUrl.Length > 0 && !IsHttpOrigin(PublicUrl) ? "PublicUrl must be an http or https address"
        : JwksCacheMinutes <= 0 || JwksRefreshSeconds <= 0 || ProviderTimeoutSeconds <= 0 || MaxProviderReplyBytes < 1024
            ? "JwksCacheMinutes, JwksRefreshSeconds, ProviderTimeoutSeconds and MaxProviderReplyBytes must be positive"
        : Providers.Select(p => p.Value.Problem() is { } problem ? $"Providers:{p.Key}: {problem}" : null).FirstOrDefault(p => p is not null);

    private static bool IsHttpOrigin(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}
