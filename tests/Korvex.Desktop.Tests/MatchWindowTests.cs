using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.UI;
using Korvex.Hosted;
using Korvex.Platform.Ads;
using Korvex.Platform.Rooms;
using Korvex.Scenes;
using Korvex.Testing;

namespace Korvex.Desktop.Tests;

/// <summary>The real window in a match in progress: board, both players' chips, timer, turn and names.</summary>
public sealed class MatchWindowTests(MatchScreenshot shot) : IClassFixture<MatchScreenshot>
{
    // The same scene built headless tells where things stand on the canvas.
    private static readonly HeadlessGame s_layout = BuildLayout();

    private static HeadlessGame BuildLayout()
    {
        var game = new HeadlessGame();
        var context = new GameContext(game.Host, new OfflineRoomService(game.Host), new HouseAdNetwork(game.Host, new HouseAdSettings()), new AdUnitIds(), OnlinePlay: false);
        game.Host.Scenes.Register(new GameSceneBuilder(context));
        game.Host.Scenes.LoadNow(SceneNames.Match);
        game.Frame();
        return game;
    }

    private static Vector2 CanvasOf(int column, int row) =>
        s_layout.Host.MainCamera!.WorldToCanvas(GameSceneValues.TilePosition(column, row));

    private static RectF RectOf(string widget) => s_layout.Find<RectTransform>(widget).WorldRect;

    [DisplayFact]
    public void Every_accepted_local_move_shows_a_local_chip_and_the_device_answered_each()
    {
        // The device answers on a random free tile, so it may take a tile the script clicks later; that
        // click is then refused and goes unanswered.
        bool LocalOn((int Column, int Row) m) => ChipOn(m, BoardPalette.Standard.LocalChip);
        foreach (var move in MatchScreenshot.LocalMoves)
        {
            Assert.True(LocalOn(move) || ChipOn(move, BoardPalette.Standard.RemoteChip), $"tile {move} holds no chip");
        }
        var local = MatchScreenshot.LocalMoves.Count(LocalOn);
        var remote = Enumerable.Range(0, GameSceneValues.Columns)
            .SelectMany(c => Enumerable.Range(0, GameSceneValues.Rows).Select(r => (c, r)))
            .Count(m => ChipOn(m, BoardPalette.Standard.RemoteChip));
        Assert.True(local >= 1, "the first move, on any free numbered tile, was not placed");
        Assert.Equal(local, remote);
    }

    private bool ChipOn((int Column, int Row) tile, Color colour)
    {
        var centre = CanvasOf(tile.Column, tile.Row);
        return shot.IsColour(centre.X + 10, centre.Y, colour);
    }

    [DisplayFact]
    public void The_numbered_board_is_drawn_with_plain_blocked_and_yellow_tiles()
    {
        for (var column = 0; column < GameSceneValues.Columns; column++)
        {
            for (var row = 0; row < GameSceneValues.Rows; row++)
            {
                var edge = CanvasOf(column, row) + new Vector2(-24, -24); // a corner of the tile, outside a chip, its outlines and the number
                var expected = GameSceneValues.Cell(column, row) switch
                {
                    'X' => BoardPalette.Standard.Blocked,
                    'Y' => BoardPalette.Standard.Wild,
                    _ => BoardPalette.Standard.Tile,
                };
                Assert.True(shot.IsColour(edge.X, edge.Y, expected), $"tile {column},{row} at {edge} is {shot.Pixel(edge.X, edge.Y)}");
            }
        }
    }

    [DisplayTheory]
    [InlineData("Local Name")]
    [InlineData("Remote Name")]
    [InlineData("Turn Number")]
    [InlineData("Time Left")]
    public void The_match_texts_are_drawn(string widget) =>
        Assert.True(shot.DistinctColours(RectOf(widget)) > 10, $"{widget} shows no letters");
}
