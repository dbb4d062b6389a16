using Korvex.Board;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;
using Korvex.Game.Tests.Menu;
using Korvex.Game.Tests.Scenes;
using Korvex.Match;
using Korvex.Scenes;
using Korvex.Testing;
using Korvex.Ui;

namespace Korvex.Game.Tests.Board;

/// <summary>What tells tiles and players apart besides colour, and the palette switched during a match.</summary>
[Collection(SingleInstances.Name)]
public sealed class BoardMarksTests
{
    private static ShapeRenderer Shape(SceneObject obj) => obj.GetComponent<ShapeRenderer>()!;

    private static IEnumerable<string> Marks(Tile tile) => tile.SceneObject.Children.Select(c => c.Name).Distinct();

    [Fact]
    public void Tile_kinds_carry_marks_and_the_players_chips_differ_in_shape_with_an_outline_on_the_latest()
    {
        var match = MatchScene.Start(GameMode.SinglePlayer);
        match.TapTile(4, 5);
        match.Game.Seconds(3);

        Assert.Equal(["Cross"], Marks(match.Tile(3, 5)));
        Assert.Equal(["Star"], Marks(match.Tile(8, 5)));
        Assert.Equal(["Number"], Marks(match.Tile(2, 5)));
        var local = match.Manager.localChips.Single();
        var remote = match.Manager.remoteChips.Single();
        Assert.Equal(ShapeKind.Circle, Shape(local.SceneObject).Kind);
        Assert.Equal(ShapeKind.Ring, Shape(remote.SceneObject).Kind);
        Assert.True(remote.LatestMarker!.ActiveSelf);
        Assert.Equal(ShapeKind.Ring, Shape(remote.LatestMarker).Kind);
        Assert.Equal(ShapeKind.Ring, Shape(local.WinMarker!).Kind);
    }

    [Fact]
    public void Switching_to_the_safe_palette_in_a_match_repaints_the_board_the_chips_and_the_chips_to_come()
    {
        var match = MatchScene.Start(GameMode.SinglePlayer);
        match.TapTile(4, 5);
        match.Game.Seconds(3);
        var panel = match.Game.Find<SoundPanel>(SoundPanel.ObjectName);

        panel.paletteToggle!.IsOn = true;

        var safe = BoardPalette.ColourBlindSafe;
        Assert.Equal(safe.Tile, Shape(match.Tile(2, 5).SceneObject).Color);
        Assert.Equal(safe.Wild, Shape(match.Tile(8, 5).SceneObject).Color);
        Assert.Equal(safe.LocalChip, Shape(match.Manager.localChips[0].SceneObject).Color);
        Assert.Equal(safe.RemoteChip, Shape(match.Manager.remoteChips[0].SceneObject).Color);
        Assert.Equal(safe.RemoteChip, match.Manager.RemotePlayerText!.Color);
        // A 5 after the 4.
        match.TapTile(9, 5);
        Assert.Equal(safe.LocalChip, Shape(match.Manager.localChips[1].SceneObject).Color);
        Assert.Equal(1, match.Settings.GetInt(BoardPalette.Setting));
    }
}
