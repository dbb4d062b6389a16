using System.Globalization;
using System.Net;
using Korvex.Protocol.Auth;
using Korvex.Protocol.Matches;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Korvex.Platform.Tests.Matches;

/// <summary>
/// A loopback HTTP server that speaks the balance and match-history contract over a list the test fills:
/// a bearer token it knows, pages newest first keyed by an opaque text, and a status the test may force.
/// </summary>
public sealed class MatchesContractServer : IAsyncDisposable
{
    public const string Token = "token-of-the-test";
    public const string UserId = "user-me";

    private readonly WebApplication _app;

    private MatchesContractServer(WebApplication app) => _app = app;

    /// <summary>The account's matches, newest first.</summary>
    public List<MatchRecord> Matches { get; } = [];

    public long? Balance { get; set; } = 0;

    /// <summary>When set, every call gets this status and no body.</summary>
    public HttpStatusCode? Forced { get; set; }

    /// <summary>When set, every call gets this body with status 200.</summary>
    public string? RawBody { get; set; }

    /// <summary>The query of every /matches call, in order.</summary>
    public List<(string? After, int Count)> Asked { get; } = [];

    public Uri Origin { get; private set; } = null!;

    public static async Task<MatchesContractServer> Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var server = new MatchesContractServer(builder.Build());
        server.Map();
        await server._app.StartAsync();
        var address = server._app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Origin = new Uri(address);
        return server;
    }

    private void Map()
    {
        _app.MapGet(AuthPaths.Me, (HttpContext http) => Answer(http, () => Results.Json(new AccountInfo(UserId, null, "me@example.org", null, Balance))));
        _app.MapGet(MatchPaths.List, (HttpContext http, string? after, int count) => Answer(http, () =>
        {
            Asked.Add((after, count));
            var start = after is null ? 0 : int.Parse(after.Split(':')[1], CultureInfo.InvariantCulture);
            var page = Matches.Skip(start).Take(count).ToList();
            var next = start + page.Count < Matches.Count ? string.Create(CultureInfo.InvariantCulture, $"p&q /:{start + page.Count}") : null;
            return Results.Json(new MatchPage(page, next));
        }));
    }

    private IResult Answer(HttpContext http, Func<IResult> answer)
    {
        if (http.Request.Headers.Authorization != $"Bearer {Token}")
        {
            return Results.StatusCode(StatusCodes.Status401Unauthorized);
        }
        if (Forced is { } status)
        {
            return Results.StatusCode((int)status);
        }
        return RawBody is { } raw ? Results.Text(raw, "application/json") : answer();
    }

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
