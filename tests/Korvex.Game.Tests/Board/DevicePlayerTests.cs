using Korvex.Board;
using Korvex.Rules;

namespace Korvex.Game.Tests.Board;

/// <summary>The device's levels that obey the rules, on positions written as text (see <see cref="BoardPosition"/>).</summary>
public sealed class DevicePlayerTests
{
    public static TheoryData<DeviceLevel, string, int> RuleBoundPositions()
    {
        var positions = new (string Board, int Previous)[]
        {
            // The number rule: its four ends on a 2 after its 4; only the 4s, the 5 and the wild one are open.
            ("2 2 2 2 2 2 2/2 2 4 2 2 2 2/2 2 2 2 5 2 Y/2R 2R 2R 2R 2 2 2L", 4),
            // After a wild tile (previous 0) every free tile is open again, the 1 that completes its four too.
            ("5 5 5 5 5 5 5/5 5 5 5 5 5 5/5L 5L 5L 1 5 5 5/1R 1R 1R 1R 1 5 5", 0),
            // Blocked tiles: its four and the player's four both end on one; neither may be taken.
            ("3 3 3 3 3 3 3/3L 3L 3L 3L X 3 3/3 3 3 3 3 3 3/3R 3R 3R 3R X 3 3", 1),
            // A full row of high numbers after its 5: only the free 5s and the wild tile are open.
            ("5 5R 5 5L 5 5R 5/1 2 3 4 1 2 3/4 3 Y 1 2 3 4/1 1 1 1 1 1 1", 5),
            // Occupied tiles: the tile that would complete its four holds the player's chip.
            ("1 1 1 1 1 1 1/1R 1R 1R 1R 1L 1 1/1 1 1 1 1 1 1/1L 1L 1 1 1 1 1", 1),
        };
        var data = new TheoryData<DeviceLevel, string, int>();
        foreach (var level in new[] { DeviceLevel.Medium, DeviceLevel.Hard })
        {
            foreach (var (board, previous) in positions)
            {
                data.Add(level, board, previous);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RuleBoundPositions))]
    public void The_device_takes_only_tiles_the_rules_allow_it(DeviceLevel level, string board, int previous)
    {
        var state = BoardPosition.Parse(board, remotePrevious: previous);
        var cell = BoardPosition.Choose(level, state);
        Assert.True(state.IsLegal(Side.Remote, cell), $"{level} chose cell {cell}");
    }

    [Theory]
    [InlineData(DeviceLevel.Medium)]
    [InlineData(DeviceLevel.Hard)]
    public void Without_a_tile_the_rules_allow_the_device_passes(DeviceLevel level)
    {
        var state = BoardPosition.Parse("5R 5L 4 4/X 3 2 1/1 1 1 1", remotePrevious: 5);
        Assert.Equal(-1, BoardPosition.Choose(level, state));
    }

    public static TheoryData<DeviceLevel, string, int, int, int> DecidingMoves()
    {
        var positions = new (string Board, int Previous, int X, int TextRow)[]
        {
            // Its own four beats blocking the player's.
            ("1 1 1 1 1 1 1/1L 1L 1L 1L 1 1 1/1 1 1 1 1 1 1/1R 1R 1R 1R 1 1 1", 1, 4, 3),
            // Its diagonal four, completed on a wild tile after its 5.
            ("5 5 5 5 5R 5 5/5 5 5 5R 5 5 5/5 5 5R 5 5L 5 5/5 5R 5 5L 5 5 5/Y 5 5L 5 5 5 5", 5, 0, 4),
            // The player's four is blocked at its one open end.
            ("2 2 2 2 2 2 2/2L 2L 2L 2L 2 2 2/2 2 2 2 2 2 2/2R 2 2 2 2R 2 2", 2, 4, 1),
            // The player's broken four (a gap in the middle) is blocked in the gap.
            ("3 3 3 3 3 3 3/3 3L 3L 3 3L 3L 3/3 3 3 3 3 3 3/3R 3 3 3 3 3 3R", 3, 3, 1),
            // The player's vertical four, whose open end is a 4 above the device's 3.
            ("3 4 3 3 3 3/3 3L 3 3 3 3/3 3L 3 3R 3 3/3 3L 3 3 3 3/3 3L 3 3 3R 3", 3, 1, 0),
        };
        var data = new TheoryData<DeviceLevel, string, int, int, int>();
        foreach (var level in new[] { DeviceLevel.Medium, DeviceLevel.Hard })
        {
            foreach (var (board, previous, x, row) in positions)
            {
                data.Add(level, board, previous, x, row);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DecidingMoves))]
    public void The_device_wins_when_it_can_and_else_blocks_the_players_four(DeviceLevel level, string board, int previous, int x, int textRow)
    {
        var state = BoardPosition.Parse(board, remotePrevious: previous);
        Assert.Equal(BoardPosition.At(state, x, textRow), BoardPosition.Choose(level, state));
    }

    [Fact]
    public void Medium_blocks_an_open_three_at_one_of_its_ends()
    {
        var state = BoardPosition.Parse("2 2 2 2 2 2 2/2 2 2 2 2 2 2/2 2L 2L 2L 2 2 2/2R 2 2 2 2 2 2R", remotePrevious: 2);
        Assert.Contains(MediumPlayer.ChooseMove(state, Side.Remote), new[] { BoardPosition.At(state, 0, 2), BoardPosition.At(state, 4, 2) });
    }

    [Fact]
    public void Hard_makes_two_fours_at_once_where_the_player_can_block_only_one()
    {
        // A chip at (4, 3) turns its row three and its column three into open fours.
        var state = BoardPosition.Parse(
            "1 1 1 1 1 1 1 1/1 1 1 1 1 1 1 1/1 1 1 1 1 1 1 1/1 1R 1R 1R 1 1 1 1/1 1 1 1 1R 1 1 1/1 1 1 1 1R 1 1 1/1 1 1 1 1R 1 1 1/1L 1L 1 1 1 1 1 1L",
            localPrevious: 1, remotePrevious: 1);
        Assert.Equal(BoardPosition.At(state, 4, 3), BoardPosition.Choose(DeviceLevel.Hard, state));
    }
}
