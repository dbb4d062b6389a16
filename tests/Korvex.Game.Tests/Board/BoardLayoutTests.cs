using Korvex.Rules;
using Korvex.Scenes;

namespace Korvex.Game.Tests.Board;

/// <summary>The board an online match publishes names every tile by the position the game moves to, and nothing else.</summary>
public sealed class BoardLayoutTests
{
    [Fact]
    public void Every_tile_position_of_the_scene_maps_to_its_own_cell_of_the_published_board()
    {
        var layout = BoardLayout.Parse(GameSceneValues.BoardText)!;
        var board = layout.NewBoard();

        for (var column = 0; column < GameSceneValues.Columns; column++)
        {
            for (var row = 0; row < GameSceneValues.Rows; row++)
            {
                var at = GameSceneValues.TilePosition(column, row);
                var cell = layout.CellAt(at.X, at.Y, at.Z);
                Assert.Equal(board.Cell(column, row), cell);
                Assert.Equal(GameSceneValues.KindOf(GameSceneValues.Cell(column, row)), board.KindAt(cell));
            }
        }
        var corner = GameSceneValues.TilePosition(0, 0);
        Assert.Equal(-1, layout.CellAt(corner.X - GameSceneValues.Spacing, corner.Y, 0));
        Assert.Equal(-1, layout.CellAt(corner.X + GameSceneValues.Spacing / 2, corner.Y, 0));
    }

    public static TheoryData<string?[]?, bool> Rows => new()
    {
        { ["12345", "XY531"], true },
        { [new string('5', BoardLayout.MaxSide)], true },
        { null, false },
        { [], false },
        { [""], false },
        { ["123", "12"], false },
        { ["12", null], false },
        { ["1Z"], false },
        { ["06"], false },
        { ["1x"], false },
        { [new string('5', BoardLayout.MaxSide + 1)], false },
        { [.. Enumerable.Repeat("1", BoardLayout.MaxSide + 1)], false },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Rows_from_outside_are_a_board_only_when_every_row_is_as_long_and_of_tiles_within_the_largest_board(string?[]? rows, bool board)
    {
        Assert.Equal(board ? rows : null, BoardLayout.TileRows(rows));
    }
}
