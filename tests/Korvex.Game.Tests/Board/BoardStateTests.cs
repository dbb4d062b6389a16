using Korvex.Game.Tests.Menu;
using Korvex.Game.Tests.Scenes;
using Korvex.Match;
using Korvex.Rules;
using Korvex.Scenes;

namespace Korvex.Game.Tests.Board;

/// <summary>The board as plain values: its rules and rows of five, and the match scene's board read into it.</summary>
[Collection(SingleInstances.Name)]
public sealed class BoardStateTests
{
    [Theory]
    [InlineData("1R 1R 1R 1R 1R 1 1/1 1 1 1 1 1 1/1 1 1 1 1 1 1/1 1 1 1 1 1 1/1 1 1 1 1 1 1", true)]   // a row, at the edge
    [InlineData("1 1 1 1 1 1 1/1 1 1 1 1 1R 1/1 1 1 1 1 1R 1/1 1 1 1 1 1R 1/1 1 1 1 1 1R 1/1 1 1 1 1 1R 1", true)] // a column
    [InlineData("1R 1 1 1 1 1/1 1R 1 1 1 1/1 1 1R 1 1 1/1 1 1 1R 1 1/1 1 1 1 1R 1", true)]            // falling to the right
    [InlineData("1 1 1 1 1 1R/1 1 1 1 1R 1/1 1 1 1R 1 1/1 1 1R 1 1 1/1 1R 1 1 1 1", true)]            // rising to the right
    [InlineData("1R 1R 1R 1R 1 1R 1/1 1 1 1 1 1 1", false)]                                          // a gap
    [InlineData("1R 1R 1L 1R 1R 1R 1/1 1 1 1 1 1 1", false)]                                         // the other's chip between
    [InlineData("1R 1R 1R 1R 1/1 1 1 1 1R/1 1 1 1 1", false)]                                        // the fifth a row below: no line
    public void Five_in_a_row_is_found_in_each_line_and_nowhere_else(string board, bool five)
    {
        var state = BoardPosition.Parse(board);
        Assert.Equal(five, state.HasFive(Side.Remote));
        Assert.Equal(five ? 5 : 0, state.RowOfFive(Side.Remote).Count(c => state.OwnerAt(c) == Side.Remote));
        Assert.False(state.HasFive(Side.Local));
    }

    [Fact]
    public void A_checked_move_follows_the_number_rule_and_is_taken_back_whole()
    {
        var state = BoardPosition.Parse("3 2 Y 5/X 1 4 4");
        state.Place(Side.Local, BoardPosition.At(state, 0, 0));
        Assert.False(state.IsLegal(Side.Local, BoardPosition.At(state, 1, 0)));
        Assert.False(state.IsLegal(Side.Local, BoardPosition.At(state, 0, 1)));
        Assert.True(state.IsLegal(Side.Remote, BoardPosition.At(state, 1, 1)));
        Assert.Throws<InvalidOperationException>(() => state.Place(Side.Local, BoardPosition.At(state, 1, 0)));

        state.Place(Side.Local, BoardPosition.At(state, 2, 0));
        Assert.Equal(0, state.PreviousValue(Side.Local));
        Assert.True(state.IsLegal(Side.Local, BoardPosition.At(state, 1, 1)));
        state.Undo();
        Assert.Equal(3, state.PreviousValue(Side.Local));
        Assert.True(state.IsFree(BoardPosition.At(state, 2, 0)));
        Assert.Equal(1, state.ChipCount);
    }

    [Fact]
    public void The_match_scenes_board_reads_as_its_layout_with_the_chips_and_numbers_of_both_players()
    {
        var match = MatchScene.Start(GameMode.SinglePlayer);
        match.TapTile(3, 0);
        var state = match.Board.ToState(match.Manager.localChips, match.Manager.remoteChips, match.Player.previousTileValue, 5);
        var layout = BoardState.FromLayout(GameSceneValues.Layout);

        Assert.Equal((layout.Width, layout.Height), (state.Width, state.Height));
        Assert.Equal(Enumerable.Range(0, layout.CellCount).Select(c => (layout.KindAt(c), layout.ValueAt(c))),
            Enumerable.Range(0, state.CellCount).Select(c => (state.KindAt(c), state.ValueAt(c))));
        Assert.Equal(Side.Local, state.OwnerAt(state.Cell(3, 0)));
        Assert.Equal(Side.Remote, state.OwnerAt(state.Cell(0, 9)));
        Assert.Equal(2, state.ChipCount);
        Assert.Equal((3, 5), (state.PreviousValue(Side.Local), state.PreviousValue(Side.Remote)));
        Assert.Same(match.Tile(3, 0), match.Board.TileOfCell(state.Cell(3, 0)));
    }
}
