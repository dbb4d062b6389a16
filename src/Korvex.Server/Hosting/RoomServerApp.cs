using Korvex.Server.Auth;
using Korvex.Server.Balances;
using Korvex.Server.Identity;
using Korvex.Server.Links;
using Korvex.Server.Matches;
using Korvex.Server.Payments;
using Korvex.Server.Rooms;

namespace Korvex.Server.Hosting;

/// <summary>Builds the room server, for its own program and for the desktop program's embedded server.</summary>
public static class RoomServerApp
{
    public const string HealthPath = "/healthz";

    /// <param name="args">The command line: configuration overrides such as <c>--urls</c> or <c>--Rooms:IdleShutdownSeconds=60</c>.</param>
    /// <param name="contentRoot">Where appsettings.json is read from; null for the current directory.</param>
    /// <param name="configure">Last changes before the app is built, such as where the log goes.</param>
    /// <param name="moreSettings">More settings sources, added before the features read theirs.</param>
    public static WebApplication Build(string[] args, string? contentRoot = null, Action<WebApplicationBuilder>? configure = null,
        Action<ConfigurationManager>? moreSettings = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = contentRoot });
        moreSettings?.Invoke(builder.Configuration);
        builder.AddRooms();
        builder.AddAuth();
        builder.AddLinks();
        builder.AddIdentityProvider();
        builder.AddBalances();
        builder.AddMatches();
        builder.AddPayments();
        configure?.Invoke(builder);
        RedactingLoggerFactory.Register(builder.Services);
        var app = builder.Build();
        app.MapGet(HealthPath, () => "ok");
        // The room hub first: its requests leave the pipeline before the authentication MapAuth puts in.
        app.MapRooms();
        app.MapAuth();
        app.MapLinks();
        app.MapIdentityProvider();
        app.MapMatches();
        app.MapPayments();
        return app;
    }
}
