using Korvex.Protocol;
using Korvex.Protocol.Auth;
using Korvex.Protocol.Matches;
using Korvex.Rules;
using Korvex.Server.Balances;
using Korvex.Server.Tests.Auth;
using Korvex.Testing.Server;

namespace Korvex.Server.Tests.Balances;

/// <summary>The server process killed outright during ranked matches between two accounts, and started again on its data.</summary>
public sealed class CrashTests : IDisposable
{
    private const long Opening = 150;
    private const long Stake = 50;

    // Nine by nine with the seven blocked and eight wild tiles a board must have; rows 0 and 2 (from the bottom) climb 1 to 5.
    private static readonly BoardLayout Board = BoardLayout.Of(
        ["YYYYYYYY1", "XXXXXXX11", "111111111", "111111111", "111111111", "111111111", "123455555", "111111111", "123455555"], 1, 0, 0);

    private readonly string _data = Directory.CreateTempSubdirectory("korvex-crash-").FullName;

    [Fact]
    public async Task A_server_killed_mid_match_returns_both_stakes_and_keeps_the_match_as_interrupted_once_and_a_paid_match_stays_paid_once()
    {
        AuthSession ann, bob;
        MatchRecord interrupted;
        using (var first = await KillableServer.Start(_data))
        {
            using var client = Client(first);
            (ann, bob) = (await client.NewAccount("Ann"), await client.NewAccount("Bob"));
            var (annPlayer, bobPlayer) = await Seat(first, ann, bob);
            await using (annPlayer)
            await using (bobPlayer)
            {
                await Move(annPlayer, 0, 0);
                Assert.Equal([Opening - Stake, Opening - Stake], await Balances(client, ann, bob));
                first.Kill();
            }
        }

        using (var second = await KillableServer.Start(_data))
        {
            using var client = Client(second);
            Assert.Equal([Opening, Opening], await Balances(client, ann, bob));
            // Both players' histories have it, with its stake and nothing of the room that died with it.
            interrupted = Assert.Single(await History(client, ann));
            Assert.Equal(interrupted.MatchId, Assert.Single(await History(client, bob)).MatchId);
            Assert.Equal((MatchEnd.Interrupted, true, Stake, null, 0), (interrupted.End, interrupted.Ranked, interrupted.Stake, interrupted.WinnerActor,
                interrupted.Moves.Count));
            Assert.Equal(["Ann", "Bob"], interrupted.Players.Select(p => p.NickName).Order());
            var (annPlayer, bobPlayer) = await Seat(second, ann, bob);
            await using (annPlayer)
            await using (bobPlayer)
            {
                for (var turn = 1; turn <= 5; turn++)
                {
                    if (turn > 1) Assert.Equal(RoomErrorCode.Ok, (await annPlayer.SetRoomEntries(new() { [MatchEntries.Turn] = EntryValue.Of(turn) })).Code);
                    await Move(annPlayer, turn - 1, 0);
                    if (turn < 5) await Move(bobPlayer, turn - 1, 2);
                }
                // Paid before the winning move's reply: killed now, nothing is left to settle.
                Assert.Equal([Opening + Stake, Opening - Stake], await Balances(client, ann, bob));
                second.Kill();
            }
        }

        using var third = await KillableServer.Start(_data);
        using var thirdClient = Client(third);
        Assert.Equal([Opening + Stake, Opening - Stake], await Balances(thirdClient, ann, bob));
        // The newest first: the won match, on the room's board, then the interrupted one, still once.
        var history = await History(thirdClient, ann);
        Assert.Equal([MatchEnd.FiveInARow, MatchEnd.Interrupted], history.Select(m => m.End));
        var won = history[0];
        Assert.Equal((9, Stake), (won.Moves.Count, won.Stake));
        Assert.Equal(Board.Rows, won.Board);
        Assert.Equal(interrupted.MatchId, history[1].MatchId);
        third.Kill();
        var book = LedgerBook.OfFile(_data);
        Assert.Equal(0, await book.Mismatches());
        Assert.Single(await book.Entries(ann.UserId), e => e.Reason == LedgerReason.Refund);
    }

    private static HttpClient Client(KillableServer server) => new() { BaseAddress = new Uri(server.Origin) };

    private static async Task<IReadOnlyList<MatchRecord>> History(HttpClient client, AuthSession account) =>
        (await client.Send(HttpMethod.Get, MatchPaths.List, bearer: (await client.SignIn(account.Email)).Ok<AuthSession>().AccessToken))
            .Ok<MatchPage>().Matches;

    private static async Task<long?[]> Balances(HttpClient client, params AuthSession[] accounts)
    {
        var balances = new long?[accounts.Length];
        for (var i = 0; i < accounts.Length; i++)
        {
            balances[i] = (await client.Me((await client.SignIn(accounts[i].Email)).Ok<AuthSession>().AccessToken)).Ok<AccountInfo>().Points;
        }
        return balances;
    }

    /// <summary>Both accounts in a new ranked room, its board set and the first turn begun: the stakes are held.</summary>
    private static async Task<(TestPlayer Ann, TestPlayer Bob)> Seat(KillableServer server, AuthSession ann, AuthSession bob)
    {
        var room = Names.Unique("ranked");
        var annPlayer = await Connect(server, ann);
        var bobPlayer = await Connect(server, bob);
        Assert.Equal(RoomErrorCode.Ok, (await annPlayer.JoinOrCreate(room)).Code);
        await annPlayer.Next<RoomSnapshot>();
        Assert.Equal(RoomErrorCode.Ok, (await bobPlayer.JoinRoom(room)).Code);
        await bobPlayer.Next<RoomSnapshot>();
        Assert.Equal(RoomErrorCode.Ok, (await annPlayer.SetRoomEntries(new() { [MatchEntries.Board] = EntryValue.Of(Board.ToText()) })).Code);
        Assert.Equal(RoomErrorCode.Ok, (await annPlayer.SetRoomEntries(new() { [MatchEntries.Turn] = EntryValue.Of(1) })).Code);
        return (annPlayer, bobPlayer);
    }

    private static async Task<TestPlayer> Connect(KillableServer server, AuthSession account)
    {
        var player = await TestPlayer.Open(server.HubUrl, account.AccessToken);
        Assert.Equal(RoomErrorCode.Ok, (await player.Hub.Connect(new ConnectRequest("1", null, player.Session))).Code);
        return player;
    }

    private static async Task Move(TestPlayer player, int column, int row) =>
        Assert.Equal(RoomErrorCode.Ok, (await player.SetRoomEntries(new() { [MatchEntries.Move] = EntryValue.Of(new Position(column, row, 0)) })).Code);

    public void Dispose() => Directory.Delete(_data, recursive: true);
}
