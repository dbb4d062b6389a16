using Korvex.Protocol.Auth;
using Korvex.Server.Auth.Stores;
using Korvex.Server.Cluster;
using Microsoft.AspNetCore.Authentication.JwtBearer;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Korvex.Server.Auth;

/// <summary>Wires the accounts service: options, the store, hashing, tokens, bearer authentication and the /auth routes.</summary>
public static class AuthExtensions
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static WebApplicationBuilder AddAuth(this WebApplicationBuilder builder)
    {
        var options = builder.Configuration.GetSection(AuthOptions.Section).Get<AuthOptions>() ?? new AuthOptions();
        if (options.Problem() is { } problem) throw new InvalidOperationException($"{AuthOptions.Section}: {problem}");
        var services = builder.Services;
        services.AddSingleton(options);
        services.TryAddSingleton(new AuthClock(TimeProvider.System));
        // The balances and the match history keep their tables in the same database.
        services.AddSingleton<SqlAccountStore>(_ => options.UsesPostgres
            ? new PostgresAccountStore(options.PostgresConnectionString)
            : new SqliteAccountStore(Path.Combine(DataDirectory(options), SqliteAccountStore.FileName)));
        services.AddSingleton<IAccountStore>(sp => sp.GetRequiredService<SqlAccountStore>());
        services.AddHostedService<AccountStoreMigration>();
        // Loaded now, so that a missing or weak key stops the start rather than the first sign-in.
        var key = SigningKeys.Load(options, options.UsesPostgres ? "" : DataDirectory(options));
        services.AddSingleton(sp => new AccessTokens(options, key, sp.GetRequiredService<AuthClock>()));
        services.AddSingleton(Options.Create(new PasswordHasherOptions { IterationCount = options.HashIterations }));
        services.AddSingleton<PasswordHasher<AccountRecord>>();
        services.AddSingleton<AccountRules>();
        services.AddSingleton(sp => Limiter(sp, options));
        services.AddSingleton<CpuGate>();
        services.AddSingleton<PhotoEncoder>();
        services.AddSingleton<AccountService>();
        services.AddSingleton<AuthCallFilter>();
        AddProviders(services);

        services.AddAuthentication(JwtBearerDefaults.AuthenticationScheme).AddJwtBearer();
        services.AddOptions<JwtBearerOptions>(JwtBearerDefaults.AuthenticationScheme).Configure<AccessTokens>((jwt, tokens) =>
        {
            jwt.MapInboundClaims = false;
            jwt.TokenValidationParameters = tokens.Validation();
            jwt.Events = new JwtBearerEvents
            {
                // The same error body as every other refusal, instead of an empty 401.
                OnChallenge = async challenge =>
                {
                    challenge.HandleResponse();
                    challenge.Response.StatusCode = StatusCodes.Status401Unauthorized;
                    await challenge.Response.WriteAsJsonAsync(new AuthError(AuthErrorCode.InvalidToken, "The token is invalid or has expired"));
                },
            };
        });
        services.AddAuthorization();
        return builder;
    }

    /// <summary>Sign-in with identity providers, whose calls follow no redirects.</summary>
    private static void AddProviders(IServiceCollection services)
    {
        services.AddHttpClient(ProviderCalls.ClientName).ConfigurePrimaryHttpMessageHandler(() => new SocketsHttpHandler { AllowAutoRedirect = false });
        services.AddSingleton<ProviderCalls>();
        services.AddSingleton<ProviderDirectory>();
        services.AddSingleton<JwksCache>();
        services.AddSingleton<IdTokenVerifier>();
        services.AddSingleton<AccessTokenInspector>();
        services.AddSingleton<CodeExchange>();
        services.AddSingleton<ProviderAccounts>();
        services.AddSingleton<ProviderSignIn>();
    }

    /// <summary>
    /// The /auth routes, and authentication and authorization for the requests that come this far: the room
    /// hub's leave the pipeline before them (it checks its own token at Connect).
    /// </summary>
    public static WebApplication MapAuth(this WebApplication app)
    {
        app.UseAuthentication();
        app.UseAuthorization();
        AuthEndpoints.Map(app);
        return app;
    }

    /// <summary>The data directory, made if missing, for this user only.</summary>
    /// <summary>On several nodes the attempt limits are counted in Redis, so each holds for the whole service.</summary>
    private static AttemptLimiter Limiter(IServiceProvider services, AuthOptions options)
    {
        var clock = services.GetRequiredService<AuthClock>();
        if (services.GetService<ClusterSettings>() is not { IsCluster: true } cluster) return new AttemptLimiter(options, clock);
        var redis = services.GetRequiredService<StackExchange.Redis.IConnectionMultiplexer>();
        return new AttemptLimiter(
            new RedisAttemptWindows(redis, cluster, "calls", options.CallsPerAddress, options.CallWindow, clock),
            new RedisAttemptWindows(redis, cluster, "signins", options.FailedSignInsPerEmail, options.FailedSignInWindow, clock));
    }

    private static string DataDirectory(AuthOptions options)
    {
        var dir = options.ResolvedDataDirectory;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
        else Directory.CreateDirectory(dir, OwnerOnly);
        return dir;
    }
}
