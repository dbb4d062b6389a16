using System.Numerics;
using Korvex.Board;
using Korvex.Engine.Core;
using Korvex.Rules;
using Korvex.Testing;

namespace Korvex.Game.Tests.Board;

public sealed class BoardManagerTests
{
    private readonly HeadlessGame _game = new();
    private readonly BoardManager _board;

    public BoardManagerTests()
    {
        var root = _game.Host.CreateObject("Board");
        _board = root.AddComponent<BoardManager>();
        AddTile(root, new Vector3(0, 0, 0), TileType.Normal, 3);
        AddTile(root, new Vector3(1, 0, 0), TileType.Blocked, 4);
        AddTile(root, new Vector3(2, 0, 0), TileType.Wild, 5);
        _game.Frame();
    }

    private static void AddTile(SceneObject root, Vector3 position, TileType type, int value)
    {
        var obj = root.Host.CreateObject("Tile", root);
        obj.Transform.Position = position;
        var tile = obj.AddComponent<Tile>();
        tile.type = type;
        tile.value = value;
    }

    [Fact]
    public void Start_normalises_numbers_of_blocked_and_wild_tiles()
    {
        Assert.Equal([3, -1, 0], _board.Tiles.Select(t => t.value));
    }

    [Theory]
    [InlineData(0.000005f, 0f, true)]
    [InlineData(0.0001f, 0f, false)]
    [InlineData(0f, 0.001f, false)]
    public void FindTileByPosition_matches_within_a_hundred_thousandth(float dx, float dz, bool found)
    {
        var tile = _board.FindTileByPosition(new Vector3(1 + dx, 0, dz));
        Assert.Equal(found, tile == _board.Tiles[1]);
        Assert.Equal(found, tile is not null);
    }

    [Fact]
    public void Free_tiles_include_blocked_ones_and_drop_occupied_ones()
    {
        Assert.Equal(3, _board.GetValidTiles().Count);
        _board.Tiles[0].isOccupied = true;
        _board.Tiles[2].isOccupied = true;
        Assert.Equal([_board.Tiles[1]], _board.GetValidTiles());
        Assert.Equal(_board.Tiles[1].Transform.Position, _board.FindRandomTilePosition());
    }

    [Fact]
    public void Random_tile_on_a_full_board_is_a_clear_error()
    {
        _board.Tiles.ForEach(t => t.isOccupied = true);
        Assert.Throws<InvalidOperationException>(() => _board.FindRandomTilePosition());
    }

    [Fact]
    public void A_second_board_leaves_the_first_registered()
    {
        _game.Host.CreateObject("Other").AddComponent<BoardManager>();
        Assert.Same(_board, BoardManager.Instance);
    }
}
