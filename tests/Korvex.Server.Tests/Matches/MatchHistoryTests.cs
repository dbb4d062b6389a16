using System.Net;
using Korvex.Protocol.Auth;
using Korvex.Protocol.Matches;
using Korvex.Server.Matches;
using Korvex.Server.Tests.Auth;
using Korvex.Testing.Server;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.Server.Tests.Matches;

[Collection(AuthCollection.Name)]
public sealed class MatchHistoryTests(AuthServers servers)
{
    private static readonly DateTimeOffset Start = new(2026, 12, 1, 18, 0, 0, TimeSpan.Zero);

    private static MatchRecord Match(string id, int minute, params MatchPlayer[] players) => new(
        id, "room-" + id, Ranked: minute % 2 == 0, Stake: minute % 2 == 0 ? 50 : 0, Start.AddMinutes(minute), Start.AddMinutes(minute + 1),
        players,
        [
            new MatchMove(1, players[0].Actor, 3, 4, 2, Start.AddMinutes(minute).ToUnixTimeMilliseconds() + 900),
            new MatchMove(2, players[^1].Actor, 0, 9, 5, Start.AddMinutes(minute).ToUnixTimeMilliseconds() + 300_000),
            // The server's clock stepped back between two moves: kept as it was.
            new MatchMove(3, players[0].Actor, 12, 0, 1, Start.AddMinutes(minute).ToUnixTimeMilliseconds() + 299_000),
        ],
        minute % 3 == 0 ? null : players[0].Actor, minute % 3 == 0 ? MatchEnd.TimeOut : MatchEnd.FiveInARow,
        // Some kept with the board they were played on, others without, as before boards were kept.
        minute % 2 == 0 ? ["12345Y", "X12345", "5432YX"] : null);

    private static async Task<MatchPage> Page(HttpClient client, string token, string query) =>
        (await client.Send(HttpMethod.Get, MatchPaths.List + query, bearer: token)).Ok<MatchPage>();

    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    [StoreData(AccountStoreKind.Postgres)]
    public async Task The_history_lists_the_callers_matches_newest_first_in_pages_that_meet_end_to_end(AccountStoreKind store)
    {
        var server = await servers.Get(store);
        using var client = server.Client();
        var history = server.Services.GetRequiredService<IMatchHistory>();
        var (ann, bob) = (await client.NewAccount(), await client.NewAccount());
        var annAs1 = new MatchPlayer(1, ann.UserId, "Ann");
        var recorded = new List<MatchRecord>();
        for (var minute = 0; minute < 7; minute++)
        {
            var opponent = minute == 4 ? new MatchPlayer(2, null, "guest") : new MatchPlayer(2, bob.UserId, "Bob <b>");
            recorded.Add(Match(Guid.NewGuid().ToString("N"), minute, annAs1, opponent));
        }
        // Two matches end in the same millisecond: the page boundary between them must still hold.
        recorded.Add(Match(Guid.NewGuid().ToString("N"), 6, annAs1, new MatchPlayer(2, bob.UserId, "Bob")));
        // One account on both sides lists the match once.
        recorded.Add(Match(Guid.NewGuid().ToString("N"), 9, annAs1, annAs1 with { Actor = 2 }));
        foreach (var match in recorded)
        {
            await history.Record(match, default);
        }
        await history.Record(recorded[0] with { Room = "recorded again" }, default);
        await history.Record(Match(Guid.NewGuid().ToString("N"), 20, new MatchPlayer(1, bob.UserId, "Bob")), default);

        var pages = new List<MatchPage> { await Page(client, ann.AccessToken, "?count=3") };
        while (pages[^1].Next is { } next) pages.Add(await Page(client, ann.AccessToken, $"?count=3&after={Uri.EscapeDataString(next)}"));

        Assert.Equal([3, 3, 3], pages.Select(p => p.Matches.Count));
        var listed = pages.SelectMany(p => p.Matches).ToList();
        var expected = recorded.OrderByDescending(m => m.EndedAt).ThenByDescending(m => m.MatchId, StringComparer.Ordinal).ToList();
        Assert.Equal(expected.Select(m => m.MatchId), listed.Select(m => m.MatchId));
        foreach (var (want, got) in expected.Zip(listed))
        {
            Assert.Equal(want with { Players = [], Moves = [], Board = null }, got with { Players = [], Moves = [], Board = null });
            Assert.Equal(want.Players, got.Players);
            Assert.Equal(want.Moves, got.Moves);
            Assert.Equal(want.Board, got.Board);
        }
        var bobs = await Page(client, bob.AccessToken, "");
        Assert.Equal(8, bobs.Matches.Count);
        Assert.Null(bobs.Next);
        Assert.Empty((await Page(client, (await client.NewAccount()).AccessToken, "")).Matches);
    }

    [Theory]
    [StoreData(AccountStoreKind.Sqlite)]
    public async Task A_page_holds_at_most_fifty_matches(AccountStoreKind store)
    {
        var server = await servers.Get(store);
        using var client = server.Client();
        var ann = await client.NewAccount();
        var history = server.Services.GetRequiredService<IMatchHistory>();
        for (var minute = 0; minute < SqlMatchHistory.MaxPage + 2; minute++)
        {
            await history.Record(Match(Guid.NewGuid().ToString("N"), minute, new MatchPlayer(1, ann.UserId, "Ann")), default);
        }

        Assert.Equal(SqlMatchHistory.MaxPage, (await Page(client, ann.AccessToken, "?count=100000")).Matches.Count);
        Assert.Equal(MatchEndpoints.DefaultPage, (await Page(client, ann.AccessToken, "")).Matches.Count);
        Assert.Single((await Page(client, ann.AccessToken, "?count=0")).Matches);
    }

    public static IEnumerable<object?[]> Refusals =>
    [
        [null, "", HttpStatusCode.Unauthorized, AuthErrorCode.InvalidToken],
        ["not a token", "", HttpStatusCode.Unauthorized, AuthErrorCode.InvalidToken],
        ["", "?count=ten", HttpStatusCode.BadRequest, AuthErrorCode.MalformedRequest],
        ["", "?count=-3", HttpStatusCode.BadRequest, AuthErrorCode.MalformedRequest],
        ["", "?after=not-a-page", HttpStatusCode.BadRequest, AuthErrorCode.MalformedRequest],
        ["", "?after=" + new MatchCursor(1, "x").Encode()[..^1] + "%00", HttpStatusCode.BadRequest, AuthErrorCode.MalformedRequest],
        ["", "?after=" + new string('A', 300), HttpStatusCode.BadRequest, AuthErrorCode.MalformedRequest],
    ];

    [Theory]
    [StoreData(AccountStoreKind.Sqlite, nameof(Refusals))]
    public async Task Calls_without_a_valid_token_or_with_a_query_no_page_gave_are_refused(
        AccountStoreKind store, string? token, string query, HttpStatusCode status, AuthErrorCode code)
    {
        using var client = (await servers.Get(store)).Client();
        if (token == "") token = (await client.NewAccount()).AccessToken;

        (await client.Send(HttpMethod.Get, MatchPaths.List + query, bearer: token)).Refused(status, code);
    }

    [Fact]
    public async Task The_history_counts_against_the_accounts_calls_of_an_address()
    {
        await using var server = await AuthServer.Start(AccountStoreKind.Sqlite, settings: new Dictionary<string, string> { ["Auth:CallsPerAddress"] = "3" });
        using var client = server.Client();
        var ann = await client.NewAccount();

        Assert.Equal(HttpStatusCode.OK, (await client.Send(HttpMethod.Get, MatchPaths.List, bearer: ann.AccessToken)).Status);
        Assert.Equal(HttpStatusCode.OK, (await client.Send(HttpMethod.Get, MatchPaths.List, bearer: ann.AccessToken)).Status);
        var refused = await client.Send(HttpMethod.Get, MatchPaths.List, bearer: ann.AccessToken);
        refused.Refused(HttpStatusCode.TooManyRequests, AuthErrorCode.TooManyRequests);
        Assert.NotNull(refused.RetryAfter);
    }
}
