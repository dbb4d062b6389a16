namespace Korvex.Server.Matches;

/// <summary>Wires the match history over the accounts database and its <c>GET /matches</c> route; call after <c>AddAuth</c>.</summary>
public static class MatchesExtensions
{
    public static WebApplicationBuilder AddMatches(this WebApplicationBuilder builder)
    {
        builder.Services.AddSingleton<SqlMatchHistory>();
        builder.Services.AddSingleton<IMatchHistory>(sp => sp.GetRequiredService<SqlMatchHistory>());
        builder.Services.AddSingleton<InterruptedMatches>();
        return builder;
    }

    public static WebApplication MapMatches(this WebApplication app)
    {
        MatchEndpoints.Map(app);
        return app;
    }
}
