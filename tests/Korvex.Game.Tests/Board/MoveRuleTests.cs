using Korvex.Board;
using Korvex.Game.Tests.Menu;
using Korvex.Game.Tests.Scenes;
using Korvex.Match;

namespace Korvex.Game.Tests.Board;

/// <summary>Taps on the board of a match against the device, judged by the tile rules.</summary>
[Collection(SingleInstances.Name)]
public sealed class MoveRuleTests
{
    // Bottom row: 4 1 Y 3 5 2 1 4 2 3; (5,1) is blocked; the device opponent fills the top row from the left.
    [Theory]
    [InlineData("5,1 no | 3,0 ok")]                                    // blocked, then any free tile first
    [InlineData("3,0 ok | 5,0 no | 0,0 ok | 4,0 ok | 2,0 ok | 1,0 ok")] // 3, then 2 refused, 4, 5, wild, then 1 again
    [InlineData("3,0 ok | 3,0 no")]                                    // own chip on the tile
    [InlineData("3,0 ok | 0,9 no")]                                    // the opponent's chip on a tile numbered 3
    public void Each_accepted_tap_places_one_chip_and_the_opponent_answers_in_the_same_frame(string steps)
    {
        var match = MatchScene.Start(GameMode.SinglePlayer);
        foreach (var step in steps.Split('|', StringSplitOptions.TrimEntries))
        {
            var (cell, verdict) = (step[..^3].Split(','), step[^2..]);
            var (column, row) = (int.Parse(cell[0]), int.Parse(cell[1]));
            var (local, remote) = (match.Manager.localChips.Count, match.Manager.remoteChips.Count);
            match.Ui.SetTurnStatusText("");
            match.PressTile(column, row);
            var accepted = verdict == "ok";
            Assert.Equal(local + (accepted ? 1 : 0), match.Manager.localChips.Count);
            Assert.Equal(remote + (accepted ? 1 : 0), match.Manager.remoteChips.Count);
            Assert.Equal(!accepted, match.Status == PlayerController.WrongTurnText);
            match.ReleasePointer();
        }
    }

    [Fact]
    public void Local_chips_move_the_scanner_and_are_named_after_the_player_object()
    {
        var match = MatchScene.Start(GameMode.SinglePlayer);
        match.TapTile(3, 0);
        var chip = Assert.Single(match.Manager.localChips);
        Assert.Equal("Player" + chip.Id, chip.Name);
        Assert.InRange(chip.Id, 0, 100);
        Assert.Equal(match.Tile(3, 0).Transform.Position, ScannerManager.Instance!.Transform.Position);
        Assert.True(match.Tile(3, 0).isOccupied);
        Assert.True(match.Tile(0, 9).isOccupied);
        Assert.Equal(3, match.Player.previousTileValue);
    }

    [Fact]
    public void The_opponents_latest_chip_is_marked_and_the_one_before_is_not()
    {
        var match = MatchScene.Start(GameMode.SinglePlayer);
        match.TapTile(3, 0);
        match.TapTile(0, 0);
        var remote = match.Manager.remoteChips;
        Assert.False(remote[0].LatestMarker!.ActiveSelf);
        Assert.True(remote[1].LatestMarker!.ActiveSelf);
    }

    [Theory]
    [InlineData(4, 0, true)]  // 5 after nothing
    [InlineData(5, 1, false)] // blocked
    public void The_tile_under_the_pointer_shows_whether_a_tap_there_would_count(int column, int row, bool allowed)
    {
        var match = MatchScene.Start(GameMode.SinglePlayer);
        var camera = match.Game.Host.MainCamera!;
        match.Game.Host.Input.MovePointer(camera.WorldToCanvas(match.Tile(column, row).Transform.Position));
        match.Game.Frame();
        var hint = match.Game.Host.FindFirst<MoveHint>()!;
        Assert.True(hint.Marker!.ActiveSelf);
        Assert.Equal(match.Tile(column, row).Transform.Position, hint.Marker.Transform.Position);
        Assert.Equal(allowed ? hint.Allowed : hint.Refused, hint.MarkerShape!.Color);
    }
}
