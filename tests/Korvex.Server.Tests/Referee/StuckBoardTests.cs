using Korvex.Protocol;
using Korvex.Protocol.Matches;
using Korvex.Rules;
using Korvex.Server.Rooms.Referee;

namespace Korvex.Server.Tests.Referee;

/// <summary>A match that a player can no longer move in is a draw at once, rather than waiting for the clock.</summary>
public sealed class StuckBoardTests
{
    // Two 5s on a board of 1s: after a chip on a 5 only the other 5 is left to its player.
    private static readonly string[] Rows = ["55111", "11111", "11111", "11111", "11111"];

    [Theory]
    [InlineData(1, 4, true)]
    [InlineData(0, 1, false)]
    public void A_player_left_without_a_legal_tile_ends_the_match_in_a_draw(int guestColumn, int guestRow, bool stuck)
    {
        var referee = new MatchReferee(new RefereeOptions { BlockedTiles = 0, WildTiles = 0 });
        Assert.Null(referee.ReviewEntries(1, 1, new() { [MatchEntries.Board] = EntryValue.Of(BoardLayout.Of(Rows, 1f, 0f, 0f).ToText()) }, 0));
        referee.Start("stuck", 1, 2, DateTimeOffset.UnixEpoch);

        Assert.Null(referee.ReviewEntries(1, 1, Move(0, 4), 0));
        Assert.Null(referee.ReviewEntries(2, 1, Move(guestColumn, guestRow), 0));

        Assert.Equal(stuck ? new MatchVerdict(0, MatchEnd.NoMovesLeft) : null, referee.Verdict);
    }

    private static Dictionary<string, EntryValue?> Move(int column, int row) => new() { [MatchEntries.Move] = EntryValue.Of(new Position(column, row, 0)) };
}
