using System.Net;
using Korvex.Hosted;
using Korvex.Platform.Matches;
using Korvex.Protocol.Matches;
using Korvex.Testing;

namespace Korvex.Platform.Tests.Matches;

/// <summary>The records client against a loopback server that speaks the balance and history contract.</summary>
public sealed class AccountRecordsClientTests : IAsyncLifetime
{
    private const string Me = MatchesContractServer.UserId;
    private readonly HeadlessGame _game = new();
    private readonly List<IDisposable> _clients = [];
    private MatchesContractServer _server = null!;

    public async Task InitializeAsync() => _server = await MatchesContractServer.Start();

    public async Task DisposeAsync()
    {
        _clients.ForEach(c => c.Dispose());
        await _server.DisposeAsync();
    }

    private AccountRecordsClient Client(string? userId = Me, string? token = MatchesContractServer.Token)
    {
        var client = new AccountRecordsClient(_game.Host, _server.Origin, new SignedInStub(userId, token));
        _clients.Add(client);
        return client;
    }

    private static MatchRecord Record(string id, int? winner, string opponent = "Bo", string? mine = Me, params MatchMove[] moves) =>
        new(id, "room", Ranked: true, Stake: 50, DateTimeOffset.Parse("2026-12-20T10:00:00Z"), DateTimeOffset.Parse("2026-12-20T10:05:00Z"),
            [new MatchPlayer(1, mine, "Ann"), new MatchPlayer(2, "user-bo", opponent)], moves, winner, MatchEnd.FiveInARow);

    [Fact]
    public async Task Pages_follow_the_servers_next_until_the_last_and_each_match_is_seen_from_the_players_side()
    {
        _server.Matches.AddRange(
        [
            Record("m5", winner: 1, moves: [new MatchMove(1, 1, 3, 4, 2, 10), new MatchMove(1, 2, 5, 6, 3, 20)]),
            Record("m4", winner: 2),
            Record("m3", winner: null),
            Record("m2", winner: 1),
            Record("m1", winner: 1),
        ]);
        var client = Client();

        var first = await client.ListMatches(null, 2);
        var second = await client.ListMatches(first.Next, 2);
        var last = await client.ListMatches(second.Next, 2);

        Assert.Equal(["m5", "m4", "m3", "m2", "m1"], first.Matches.Concat(second.Matches).Concat(last.Matches).Select(m => m.MatchId));
        Assert.Null(last.Next);
        // The paging key goes back exactly as it came, however it is spelled.
        Assert.Equal([(null, 2), ("p&q /:2", 2), ("p&q /:4", 2)], _server.Asked);
        Assert.Equal([MatchOutcome.Won, MatchOutcome.Lost, MatchOutcome.Draw], first.Matches.Concat(second.Matches).Take(3).Select(m => m.Outcome));
        var top = first.Matches[0];
        Assert.Equal(("Ann", "Bo", 50L, true, MatchEnding.FiveInARow), (top.PlayerName, top.OpponentName, top.Stake, top.Ranked, top.Ending));
        Assert.Equal([new PlayedMove(1, true, 3, 4, 2), new PlayedMove(1, false, 5, 6, 3)], top.Moves);
    }

    [Fact]
    public async Task Records_that_are_not_the_accounts_or_do_not_hold_together_are_left_out_and_long_names_cut()
    {
        _server.Matches.AddRange(
        [
            Record("someone-elses", winner: 1, mine: "user-other"),
            Record("third-actor", winner: 1, moves: [new MatchMove(1, 7, 0, 0, 1, 0)]),
            Record("off-board", winner: 1, moves: [new MatchMove(1, 1, -1, 0, 1, 0)]),
            Record("unknown-winner", winner: 9),
            Record("unknown-ending", winner: 1) with { End = (MatchEnd)99 },
            Record("kept", winner: 2, opponent: new string('x', 200)),
        ]);

        var page = await Client().ListMatches(null, 10);

        var kept = Assert.Single(page.Matches);
        Assert.Equal("kept", kept.MatchId);
        Assert.Equal(PlayedMatches.MaxNameLength, kept.OpponentName.Length);
    }

    [Fact]
    public async Task An_interrupted_match_and_the_board_a_match_was_played_on_come_through_as_the_server_sent_them()
    {
        _server.Matches.AddRange(
        [
            Record("cut", winner: null) with { End = MatchEnd.Interrupted },
            Record("own-board", winner: 1) with { Board = ["12345", "XY531"] },
            // The game checks a board before it draws it; the client does not drop the match for it.
            Record("bad-board", winner: 1) with { Board = ["12", "3"] },
        ]);

        var matches = (await Client().ListMatches(null, 10)).Matches;

        Assert.Equal(["cut", "own-board", "bad-board"], matches.Select(m => m.MatchId));
        Assert.Equal((MatchEnding.Interrupted, MatchOutcome.Draw, 0), (matches[0].Ending, matches[0].Outcome, matches[0].Moves.Count));
        Assert.Equal([null, ["12345", "XY531"], ["12", "3"]], matches.Select(m => m.Board));
    }

    [Fact]
    public async Task A_page_size_is_kept_within_bounds()
    {
        var client = Client();
        await client.ListMatches(null, 0);
        await client.ListMatches(null, 10_000);
        Assert.Equal([(null, 1), (null, AccountRecordsClient.MaxPageSize)], _server.Asked);
    }

    [Fact]
    public async Task The_balance_is_the_servers_figure()
    {
        _server.Balance = 1234;
        Assert.Equal(1234, await Client().ReadBalance());
    }

    public static TheoryData<string, RecordsFailure> Failures => new()
    {
        { "signed out", RecordsFailure.SignedOut },
        { "token refused", RecordsFailure.SignedOut },
        { "server error", RecordsFailure.Refused },
        { "not json", RecordsFailure.Refused },
        { "no balance kept", RecordsFailure.Refused },
        { "no server", RecordsFailure.Unreachable },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Failures_say_why(string situation, RecordsFailure expected)
    {
        var client = situation switch
        {
            "signed out" => Client(userId: null),
            "token refused" => Client(token: "stale"),
            _ => Client(),
        };
        switch (situation)
        {
            case "server error":
                _server.Forced = HttpStatusCode.InternalServerError;
                break;
            case "not json":
                _server.RawBody = "<html>";
                break;
            case "no balance kept":
                _server.Balance = null;
                break;
            case "no server":
                await _server.DisposeAsync();
                break;
        }

        var balance = await Assert.ThrowsAsync<RecordsFailedException>(client.ReadBalance);
        Assert.Equal(expected, balance.Failure);
        if (situation != "no balance kept")
        {
            var list = await Assert.ThrowsAsync<RecordsFailedException>(() => client.ListMatches(null, 5));
            Assert.Equal(expected, list.Failure);
        }
        if (situation == "signed out")
        {
            Assert.Empty(_server.Asked);
        }
    }
}
