using System.Globalization;
using System.Security.Claims;
using Korvex.Protocol.Auth;
using Korvex.Protocol.Matches;
using Korvex.Server.Auth;

namespace Korvex.Server.Matches;

/// <summary>The HTTP side of the match history: the caller's own matches, with the accounts calls' token check and address limit.</summary>
public static class MatchEndpoints
{
    public const int DefaultPage = 20;

    public static void Map(WebApplication app)
    {
        var calls = app.MapGroup("").AddEndpointFilter<AuthCallFilter>().RequireAuthorization();
        calls.MapGet(MatchPaths.List, async (string? after, string? count, ClaimsPrincipal user, IMatchHistory history, CancellationToken cancel) =>
        {
            var userId = AccessTokens.UserIdOf(user) ?? throw AuthRefusal.BadToken();
            var size = DefaultPage;
            if (count is not null && !int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out size))
                throw Malformed("The count is not a whole number");
            try
            {
                return Results.Ok(await history.List(userId, after, Math.Max(size, 1), cancel));
            }
            catch (FormatException)
            {
                throw Malformed("Not a page of the match history");
            }
        });
    }

    private static AuthRefusal Malformed(string message) => AuthRefusal.Input(AuthErrorCode.MalformedRequest, message);
}
