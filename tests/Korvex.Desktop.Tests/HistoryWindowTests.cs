using System.Numerics;
using Korvex.Board;
using Korvex.Engine.Rendering;
using Korvex.Hosted;
using Korvex.Platform.Ads;
using Korvex.Platform.Rooms;
using Korvex.Scenes;
using Korvex.Testing;
using Korvex.Testing.Server;

namespace Korvex.Desktop.Tests;

/// <summary>The real program signed in against the real server: the history panel, a replay of the newest match, and its moves saved.</summary>
public sealed class HistoryWindowTests : IAsyncLifetime
{
    private AuthServer _server = null!;

    public async Task InitializeAsync() => _server = await AuthServer.Start(AccountStoreKind.Sqlite);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [DisplayFact]
    public async Task A_match_chosen_in_the_history_is_replayed_and_its_moves_saved_in_the_data_directory()
    {
        using var shot = new HistoryShot(_server.Origin, await HistorySeed.Seed(_server), 1250,
            "1100 click HistoryLine0", "1170 key End", "1210 click Replay Save");
        _ = shot.Image;

        var saved = Path.Combine(shot.Root, "data", "matches", "match-20261223-200000-newest.txt");
        Assert.True(File.Exists(saved), "the moves were not saved");
        var lines = File.ReadAllLines(saved);
        Assert.Equal(HistorySeed.WinningMoves.Length, lines.Length);
        Assert.Equal(["1,Ann,0,0,4", "1,Bob <i>the bold</i>,0,1,3"], lines[..2]);
    }

    [DisplayFact]
    public async Task A_match_kept_with_its_rooms_own_board_is_replayed_on_that_board()
    {
        using var shot = new HistoryShot(_server.Origin, await HistorySeed.Seed(_server, ownBoard: true), 1250, "1100 click HistoryLine0", "1170 key End");

        var board = HistorySeed.OwnBoard;
        var camera = ReplayCamera(board);
        var (columns, rows) = (board[0].Length, board.Length);
        for (var column = 0; column < columns; column++)
        {
            for (var row = 0; row < rows; row++)
            {
                // A corner of the tile: outside a chip, its rings and the number.
                var corner = camera.WorldToCanvas(GameSceneValues.TilePosition(column, row, columns, rows) + new Vector3(-0.34f, -0.34f, 0));
                var expected = GameSceneValues.Cell(board, column, row) switch
                {
                    'X' => BoardPalette.Standard.Blocked,
                    'Y' => BoardPalette.Standard.Wild,
                    _ => BoardPalette.Standard.Tile,
                };
                Assert.True(shot.IsColour(corner.X, corner.Y, expected), $"tile {column},{row} at {corner} is {shot.Pixel(corner.X, corner.Y)}");
            }
        }
    }

    // The replay scene of a match on the rows, built headless: its camera tells where each tile stands on the canvas.
    private static Camera ReplayCamera(string[] rows)
    {
        var game = new HeadlessGame();
        var context = new GameContext(game.Host, new OfflineRoomService(game.Host), new HouseAdNetwork(game.Host, new HouseAdSettings()), new AdUnitIds(),
            OnlinePlay: false);
        context.Replay.Choose(new PlayedMatch("m", DateTimeOffset.UnixEpoch, "Ann", "Bob", MatchOutcome.Won, MatchEnding.FiveInARow, true, 50, [], rows));
        game.Host.Scenes.Register(new GameSceneBuilder(context));
        game.Host.Scenes.LoadNow(SceneNames.Match);
        game.Frame();
        return game.Host.MainCamera!;
    }
}
