using Korvex.Protocol;
using Korvex.Protocol.Matches;
using Korvex.Rules;

namespace Korvex.Server.Tests.Referee;

/// <summary>The server decides how a match ends, pays the stakes once, and keeps the match in the history.</summary>
public sealed class VerdictTests(RefereeFixture fixture) : IClassFixture<RefereeFixture>
{
    private RefereeServer Server => fixture.Server;

    public static TheoryData<string, Seating> Lines => new()
    {
        { "row", Seating.Ranked },
        { "column", Seating.Ranked },
        { "diagonal", Seating.Ranked },
        { "other diagonal", Seating.Ranked },
        { "row", Seating.Free },
        { "other diagonal", Seating.Anonymous },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public async Task Five_in_a_row_is_found_by_the_server_and_the_winner_is_paid_in_a_ranked_match(string line, Seating seating)
    {
        await using var table = await MatchTable.Seat(Server, seating);
        var holds = Server.Ledger.HoldCalls;

        await table.Play(Interleave(Five(line), [(6, 0), (6, 1), (6, 2), (6, 3)]));

        Assert.Equal((1, MatchEntries.EndFiveInARow), await MatchTable.Verdict(table.Master));
        Assert.Equal((1, MatchEntries.EndFiveInARow), await MatchTable.Verdict(table.Guest));
        var record = await Recorded(table);
        Assert.Equal((1, MatchEnd.FiveInARow, 9), (record.WinnerActor, record.End, record.Moves.Count));
        Assert.Equal(RefereeServer.Rows, record.Board);
        Assert.Equal([1, 2], record.Players.Select(p => p.Actor));
        Assert.All(record.Players, p => Assert.Equal(seating != Seating.Anonymous, p.UserId is not null));
        if (seating == Seating.Ranked)
        {
            Assert.Equal((MemoryLedger.Opening + RefereeServer.Stake, MemoryLedger.Opening - RefereeServer.Stake),
                (Server.Ledger.BalanceOf(table.MasterUser!), Server.Ledger.BalanceOf(table.GuestUser!)));
            Assert.Equal((true, RefereeServer.Stake), (record.Ranked, record.Stake));
        }
        else
        {
            Assert.Equal(holds, Server.Ledger.HoldCalls);
            Assert.Equal(0, record.Stake);
        }
    }

    [Fact]
    public async Task A_result_that_disagrees_is_refused_and_the_stakes_are_paid_once_however_often_it_is_claimed()
    {
        await using var table = await MatchTable.Seat(Server, Seating.Ranked);
        // Four in a row for the guest is not five: its claim is refused while the match runs.
        await table.Play((0, 0), (0, 2), (1, 0), (1, 2), (2, 0), (2, 2), (3, 0), (3, 2));
        Assert.Equal(RoomErrorCode.ResultRefused, (await Claim(table.Guest, MatchEntries.ResultLocalWin)).Code);
        Assert.Equal(RoomErrorCode.Ok, (await table.NextTurn()).Code);
        var settles = Server.Ledger.SettleCalls;
        var winning = table.Master.NextMessageId();
        var win = await table.Master.SendWithId(winning, RoomCall.RoomEntries(new() { [MatchEntries.Move] = EntryValue.Of(new Position(4, 0, 0)) }));
        Assert.Equal(RoomErrorCode.Ok, win.Replies[0].Code);

        Assert.Equal(RoomErrorCode.ResultRefused, (await Claim(table.Guest, MatchEntries.ResultLocalWin)).Code);
        Assert.Equal(RoomErrorCode.ResultRefused, (await Claim(table.Guest, MatchEntries.ResultNone)).Code);
        Assert.Equal(RoomErrorCode.ResultRefused, (await Claim(table.Master, MatchEntries.ResultLocalLose)).Code);
        Assert.Equal(RoomErrorCode.Ok, (await Claim(table.Master, MatchEntries.ResultLocalWin)).Code);
        Assert.Equal(RoomErrorCode.Ok, (await Claim(table.Master, MatchEntries.ResultLocalWin)).Code);
        Assert.Equal(RoomErrorCode.Ok, (await Claim(table.Guest, MatchEntries.ResultLocalLose)).Code);
        Assert.Equal(RoomErrorCode.IllegalMove, (await table.Move(2, 5, 5)).Replies[0].Code);
        // The winning call again, under its own id: answered as before, applied once.
        var again = await table.Master.SendWithId(winning, RoomCall.RoomEntries(new() { [MatchEntries.Move] = EntryValue.Of(new Position(4, 0, 0)) }));
        Assert.Equal(win.Updates.Select(u => u.Sequence), again.Updates.Select(u => u.Sequence));

        await Recorded(table);
        Assert.Equal(settles + 1, Server.Ledger.SettleCalls);
        Assert.Equal(MemoryLedger.Opening + RefereeServer.Stake, Server.Ledger.BalanceOf(table.MasterUser!));
    }

    [Fact]
    public async Task A_resignation_is_a_loss_settled_at_once()
    {
        await using var table = await MatchTable.Seat(Server, Seating.Ranked);
        await table.Play((0, 0), (1, 1));

        Assert.Equal(RoomErrorCode.Ok, (await Claim(table.Master, MatchEntries.ResultResign)).Code);

        Assert.Equal((2, MatchEntries.EndResigned), await MatchTable.Verdict(table.Guest));
        Assert.Equal(MatchEnd.Resigned, (await Recorded(table)).End);
        Assert.Equal(MemoryLedger.Opening + RefereeServer.Stake, Server.Ledger.BalanceOf(table.GuestUser!));
        Assert.Equal(RoomErrorCode.ResultRefused, (await Claim(table.Guest, MatchEntries.ResultResign)).Code);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_player_who_drops_or_leaves_loses_once_the_time_to_live_has_run_out(bool leaves)
    {
        await using var table = await MatchTable.Seat(Server, Seating.Ranked);
        var match = await Match(table);
        await table.Play((0, 0), (1, 1));

        if (leaves) Assert.Equal(RoomErrorCode.Ok, (await table.Guest.Leave(keepPlace: false)).Code);
        else await table.Guest.Hub.Connection.StopAsync();
        // The stayer hears of it first, as of any lost opponent, and wins only later.
        var gone = await table.Master.Until<RoomUpdate>(u => u.Kind is RoomUpdateKind.PlayerInactive or RoomUpdateKind.PlayerLeft);
        Assert.True(Server.Ledger.IsHeld(match), "the stakes stay held while the player may still come back");

        Assert.Equal((1, MatchEntries.EndAbandoned), await MatchTable.Verdict(table.Master));
        var record = await Recorded(table);
        Assert.True(record.EndedAt - record.StartedAt >= TimeSpan.FromSeconds(RefereeServer.TtlSeconds * 0.9), $"ended {record.EndedAt - record.StartedAt} in");
        Assert.Equal(2, gone.Actor);
        Assert.Equal(MemoryLedger.Opening + RefereeServer.Stake, Server.Ledger.BalanceOf(table.MasterUser!));
    }

    [Fact]
    public async Task A_player_who_comes_back_within_the_time_to_live_is_not_declared_the_loser_and_the_match_goes_on()
    {
        await using var table = await MatchTable.Seat(Server, Seating.Ranked);
        var match = await Match(table);
        await table.Play((0, 0), (1, 1));
        await table.Guest.Hub.Connection.StopAsync();
        await table.Master.Update(RoomUpdateKind.PlayerInactive);

        await table.GuestComesBack(Server.Server);
        await table.Master.Update(RoomUpdateKind.PlayerEntered);
        // Past the time-to-live from the drop: an abandonment still pending would have ended the match by now.
        await Task.Delay(TimeSpan.FromSeconds(RefereeServer.TtlSeconds * 1.5));
        Assert.Equal(RoomErrorCode.Ok, (await table.NextTurn()).Code);
        await table.Play((2, 3), (5, 5));

        Assert.DoesNotContain(await MatchTable.SeenBefore(table.Master, table.Guest), u => u.Entries?.ContainsKey(MatchEntries.Winner) == true);
        Assert.True(Server.Ledger.IsHeld(match), "the stakes stay held for the match under way");
        Assert.DoesNotContain(Server.History.Matches.Values, m => m.Room == table.Room);
    }

    [Fact]
    public async Task A_match_both_players_drop_out_of_is_a_draw_that_returns_both_stakes()
    {
        await using var table = await MatchTable.Seat(Server, Seating.Ranked);
        await table.Play((0, 0), (1, 1));

        await table.Guest.Hub.Connection.StopAsync();
        await table.Master.Hub.Connection.StopAsync();

        var record = await Recorded(table);
        Assert.Equal((null, MatchEnd.Abandoned), (record.WinnerActor, record.End));
        Assert.Equal((MemoryLedger.Opening, MemoryLedger.Opening), (Server.Ledger.BalanceOf(table.MasterUser!), Server.Ledger.BalanceOf(table.GuestUser!)));
    }

    [Fact]
    public async Task A_ranked_match_that_a_balance_does_not_cover_does_not_start_and_both_players_are_told()
    {
        await using var table = await MatchTable.Seat(Server, Seating.Ranked, start: false);
        Server.Ledger.SetBalance(table.GuestUser!, RefereeServer.Stake - 1);

        Assert.Equal(RoomErrorCode.StakeNotCovered, (await table.Begin()).Code);

        await table.Guest.Until<RoomUpdate>(u => u.Entries?.ContainsKey(MatchEntries.Unfunded) == true);
        Assert.Equal(MemoryLedger.Opening, Server.Ledger.BalanceOf(table.MasterUser!));
        Assert.Equal(RoomErrorCode.IllegalMove, (await table.Move(1, 0, 0)).Replies[0].Code);
    }

    [Fact]
    public async Task A_rematch_in_the_same_room_starts_on_a_cleared_board_when_both_accept_and_holds_new_stakes()
    {
        await using var table = await MatchTable.Seat(Server, Seating.Ranked);
        await table.Play((0, 0), (1, 1));
        var first = await Match(table);
        Assert.Equal(RoomErrorCode.IllegalMove, (await Rematch(table, 1)).Code);
        Assert.Equal(RoomErrorCode.Ok, (await Claim(table.Guest, MatchEntries.ResultResign)).Code);

        Assert.Equal(RoomErrorCode.Forbidden, (await table.Master.SetRoomEntries(new() { [MatchEntries.RematchOf(2)] = EntryValue.Of(true) })).Code);
        Assert.Equal(RoomErrorCode.Ok, (await Rematch(table, 1)).Code);
        Assert.Equal(RoomErrorCode.IllegalMove, (await table.Begin()).Code);
        Assert.Equal(RoomErrorCode.Ok, (await Rematch(table, 2)).Code);
        var cleared = await table.Master.Until<RoomUpdate>(u =>
            u.Actor == 0 && u.Entries!.TryGetValue(MatchEntries.Winner, out var winner) && winner is null);
        Assert.All(cleared.Entries!.Values, Assert.Null);
        Assert.Contains(MatchEntries.MatchId, cleared.Entries.Keys);

        Assert.Equal(RoomErrorCode.Ok, (await table.Begin()).Code);
        var second = await Match(table);
        Assert.NotEqual(first, second);
        Assert.True(Server.Ledger.IsHeld(second));
        Assert.Equal(MemoryLedger.Opening - RefereeServer.Stake * 2, Server.Ledger.BalanceOf(table.GuestUser!));
        // The tiles of the first match are free again.
        await table.Play((0, 0), (1, 1));
        Assert.Single(Server.History.Matches.Values, m => m.MatchId == first);
    }

    private static Task<CallReply> Claim(TestPlayer player, string result) =>
        player.SetRoomEntries(new() { [MatchEntries.Result] = EntryValue.Of(result) });

    private static Task<CallReply> Rematch(MatchTable table, int actor) =>
        table.Seat(actor).SetRoomEntries(new() { [MatchEntries.RematchOf(actor)] = EntryValue.Of(true) });

    /// <summary>The id of the match under way, as the master heard it from the server.</summary>
    private static async Task<string> Match(MatchTable table)
    {
        var update = await table.Master.Until<RoomUpdate>(u => u.Actor == 0 && u.Entries?.GetValueOrDefault(MatchEntries.MatchId) is not null);
        return update.Entries![MatchEntries.MatchId]!.AsString();
    }

    private async Task<MatchRecord> Recorded(MatchTable table)
    {
        MatchRecord? found = null;
        await Korvex.Testing.Eventually.UntilAsync(
            () => Task.FromResult((found = Server.History.Matches.Values.FirstOrDefault(m => m.Room == table.Room)) is not null), "the match is recorded");
        return found!;
    }

    private static (int, int)[] Five(string line) => line switch
    {
        "row" => [(0, 0), (1, 0), (2, 0), (3, 0), (4, 0)],
        "column" => [(0, 0), (0, 1), (0, 2), (0, 3), (0, 4)],
        "diagonal" => [(0, 0), (1, 1), (2, 2), (3, 3), (4, 4)],
        _ => [(4, 0), (3, 1), (2, 2), (1, 3), (0, 4)],
    };

    private static (int, int)[] Interleave((int, int)[] master, (int, int)[] guest) =>
        [.. master.SelectMany((m, i) => i < guest.Length ? new[] { m, guest[i] } : [m])];
}
