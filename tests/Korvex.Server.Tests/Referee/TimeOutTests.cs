using Korvex.Protocol;
using Korvex.Rules;

namespace Korvex.Server.Tests.Referee;

/// <summary>A match that runs out of time on the server's clock is a draw: both stakes go back.</summary>
public sealed class TimeOutTests
{
    private const double MatchSeconds = 2;

    [Fact]
    public async Task A_match_that_reaches_its_time_out_is_a_draw_and_returns_both_stakes()
    {
        await using var server = await RefereeServer.Start(MatchSeconds);
        await using var table = await MatchTable.Seat(server, Seating.Ranked);
        await table.Play((0, 0), (1, 1));
        Assert.Equal(MemoryLedger.Opening - RefereeServer.Stake, server.Ledger.BalanceOf(table.MasterUser!));

        Assert.Equal((0, MatchEntries.EndTimeOut), await MatchTable.Verdict(table.Guest));

        Assert.Equal((MemoryLedger.Opening, MemoryLedger.Opening),
            (server.Ledger.BalanceOf(table.MasterUser!), server.Ledger.BalanceOf(table.GuestUser!)));
        Assert.Equal(RoomErrorCode.IllegalMove, (await table.NextTurn()).Code);
        Assert.Equal(RoomErrorCode.IllegalMove, (await table.Move(1, 2, 2)).Replies[0].Code);
        Assert.Null(server.History.Matches.Values.Single().WinnerActor);
    }
}
