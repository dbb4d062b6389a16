using Korvex.Server.Auth;

namespace Korvex.Server.Identity;

/// <summary>Wires the development identity provider: on only where its settings or the environment say, and only on loopback.</summary>
public static class IdentityExtensions
{
    public const string RootPath = "/idp";

    public static WebApplicationBuilder AddIdentityProvider(this WebApplicationBuilder builder)
    {
        var options = builder.Configuration.GetSection(IdentityOptions.Section).Get<IdentityOptions>() ?? new IdentityOptions();
        if (options.Problem() is { } problem) throw new InvalidOperationException($"{IdentityOptions.Section}: {problem}");
        var services = builder.Services;
        services.AddSingleton(options);
        if (!options.IsOn(builder.Environment)) return builder;
        services.AddSingleton<DevOrigin>();
        services.AddSingleton<DevClients>();
        services.AddSingleton<DevSigningKeys>();
        services.AddSingleton<DevAuthority>();
        services.AddSingleton<DevEventSink>();
        services.AddSingleton(sp => new ExpiringTable<DevDialogRequest>(options.MaxEntries, sp.GetRequiredService<AuthClock>()));
        services.AddSingleton<LoopbackOnlyFilter>();
        services.AddSingleton<IProviderOverrides, DevProviderSettings>();
        return builder;
    }

    public static WebApplication MapIdentityProvider(this WebApplication app)
    {
        if (!app.Services.GetRequiredService<IdentityOptions>().IsOn(app.Environment)) return app;
        var idp = app.MapGroup(RootPath).AddEndpointFilter<LoopbackOnlyFilter>();
        DevProviderEndpoints.Map(idp);
        DevGraphEndpoints.Map(idp);
        return app;
    }
}
