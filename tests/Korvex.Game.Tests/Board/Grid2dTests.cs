using System.Numerics;
using Korvex.Board;
using Korvex.Engine.Core;
using Korvex.Testing;

namespace Korvex.Game.Tests.Board;

public sealed class Grid2dTests
{
    private static readonly Template TileTemplate = new("Tile", o => o.AddComponent<Tile>().value = 2);

    private static Grid2d Build(int width, int height)
    {
        var game = new HeadlessGame();
        var holder = game.Host.CreateObject("Grid");
        holder.Transform.Position = new Vector3(5, 5, 0);
        var grid = holder.AddComponent<Grid2d>();
        grid.gridWidth = width;
        grid.gridHeight = height;
        grid.gridSizeX = 0.9f;
        grid.gridSizeY = 0.8f;
        grid.tilePrefab = TileTemplate;
        game.Frame();
        return grid;
    }

    [Fact]
    public void Copies_lie_at_spacing_times_index_in_world_space_as_children()
    {
        var grid = Build(3, 2);
        Assert.Equal(6, grid.SceneObject.Children.Count);
        var cell = grid.Grid[2, 1]!;
        Assert.True(Vector3.Distance(new Vector3(1.8f, 0.8f, 0), cell.Transform.Position) < 1e-5f);
        Assert.Same(grid.SceneObject, cell.Parent);
        Assert.Equal(2, cell.GetComponent<Tile>()!.value);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, 0)]
    public void An_empty_dimension_creates_nothing(int width, int height)
    {
        Assert.Empty(Build(width, height).SceneObject.Children);
    }
}
