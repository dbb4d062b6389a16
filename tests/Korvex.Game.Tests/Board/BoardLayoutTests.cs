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
}
