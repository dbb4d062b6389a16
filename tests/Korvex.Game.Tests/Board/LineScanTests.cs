using Korvex.Board;
using Korvex.Game.Tests.Menu;
using Korvex.Game.Tests.Scenes;
using Korvex.Lobby;
using Korvex.Match;

namespace Korvex.Game.Tests.Board;

/// <summary>Five local chips in a line, completed by a tap in the middle, against the device.</summary>
[Collection(SingleInstances.Name)]
public sealed class LineScanTests
{
    // Cells "column,row": a loose local chip first (it sorts before the row and is not connected to it),
    // then the row of five; the row's middle cell is the tap that completes it.
    [Theory]
    [InlineData("0,3", "2,3 3,3 4,3 5,3 6,3")] // horizontal
    [InlineData("1,1", "1,3 1,4 1,5 1,6 1,7")] // vertical
    [InlineData("1,1", "3,3 4,4 5,5 6,6 7,7")] // diagonal rising to the right
    [InlineData("7,2", "5,4 4,5 3,6 2,7 1,8")] // diagonal rising to the left
    public void A_row_of_five_is_found_whatever_else_stands_in_the_line(string loose, string row)
    {
        var match = MatchScene.Start(GameMode.SinglePlayer);
        var cells = row.Split(' ').Select(Cell).ToArray();
        match.PutLocalChip(Cell(loose).Column, Cell(loose).Row);
        foreach (var (column, r) in cells.Where((_, i) => i != 2))
        {
            match.PutLocalChip(column, r);
        }
        match.TapTile(cells[2].Column, cells[2].Row);
        match.Game.Seconds(0.2f);

        Assert.True(match.Manager.isGameOver);
        Assert.Equal(RoomEntryKeys.ResultLocalWin, match.RoomEntry(RoomEntryKeys.Result));
        var winners = match.Manager.localChips.Where(c => c.WinMarker!.ActiveSelf).Select(c => c.Transform.Position);
        Assert.Equal(cells.Select(c => match.Tile(c.Column, c.Row).Transform.Position).OrderBy(p => p.Y).ThenBy(p => p.X),
            winners.OrderBy(p => p.Y).ThenBy(p => p.X));
    }

    [Theory]
    [InlineData("2,3 3,3 5,3 6,3", "4,3", true)]  // the gap filled: five
    [InlineData("2,3 3,3 5,3 7,3", "4,3", false)] // four and one two cells away
    public void Only_adjacent_chips_make_the_run(string placed, string tap, bool wins)
    {
        var match = MatchScene.Start(GameMode.SinglePlayer);
        foreach (var (column, row) in placed.Split(' ').Select(Cell))
        {
            match.PutLocalChip(column, row);
        }
        match.TapTile(Cell(tap).Column, Cell(tap).Row);
        match.Game.Seconds(0.2f);
        Assert.Equal(wins, match.Manager.isGameOver);
    }

    [Fact]
    public void An_opponent_chip_in_the_row_breaks_it()
    {
        var match = MatchScene.Start(GameMode.SinglePlayer);
        foreach (var (column, row) in new[] { (2, 3), (3, 3), (5, 3) })
        {
            match.PutLocalChip(column, row);
        }
        var tile = match.Tile(4, 3);
        match.Player.SpawnChip(match.Manager.remoteSelection!, tile.Transform.Position, false);
        tile.isOccupied = true;
        match.TapTile(6, 3);
        match.Game.Seconds(0.2f);
        Assert.False(match.Manager.isGameOver);
    }

    private static (int Column, int Row) Cell(string cell)
    {
        var parts = cell.Split(',');
        return (int.Parse(parts[0]), int.Parse(parts[1]));
    }

    // An opponent chip clears what the scanners collected; it arrives at each point of the sequence
    // (a frame is shorter than a scanner's step), and the row is still reported, once.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void An_opponent_chip_that_arrives_while_the_scan_runs_does_not_lose_the_win(int framesLater)
    {
        var match = MatchScene.Start(GameMode.SinglePlayer);
        // The last line scanned: the diagonal rising to the left.
        foreach (var (column, row) in new[] { (5, 4), (4, 5), (2, 7), (1, 8) })
        {
            match.PutLocalChip(column, row);
        }
        match.PressTile(3, 6);
        match.Game.Frames(framesLater);
        var opponentTile = match.Tile(9, 0);
        match.Player.SpawnChip(match.Manager.remoteSelection!, opponentTile.Transform.Position, false);
        match.Game.Seconds(0.3f);

        Assert.True(match.Manager.isGameOver);
        Assert.Equal(RoomEntryKeys.ResultLocalWin, match.RoomEntry(RoomEntryKeys.Result));
        Assert.Equal(5, match.Manager.localChips.Count(c => c.WinMarker!.ActiveSelf));
    }
}
