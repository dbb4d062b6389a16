using Korvex.Board;
using Korvex.Engine.Storage;
using Korvex.Game.Tests.Menu;
using Korvex.Game.Tests.Scenes;
using Korvex.Lobby;
using Korvex.Match;
using Korvex.Rules;
using Korvex.Scenes;
using Korvex.Testing;

namespace Korvex.Game.Tests.Match;

/// <summary>Matches against the device at each level, the player tapping tiles that build nothing.</summary>
[Collection(SingleInstances.Name)]
public sealed class DeviceLevelTests
{
    private const int TopRow = 9;

    [Theory]
    [InlineData(DeviceLevel.Medium)]
    [InlineData(DeviceLevel.Hard)]
    public void The_device_answers_under_the_rules_after_the_pause_and_its_row_of_five_is_the_players_loss(DeviceLevel level)
    {
        var match = MatchScene.Start(GameMode.SinglePlayer);
        match.Settings.SetInt(GameManager.DeviceLevelKey, (int)level);
        match.Manager.DeviceSearchBudget = new SearchBudget(null, SearchBudget.SelfPlayNodes);
        var played = match.MatchesPlayed;
        var first = true;
        while (!match.Manager.isGameOver)
        {
            Assert.True(match.Manager.localChips.Count < 30, "the device did not win");
            var (x, y) = PoorTile(match, avoidTopRow: false);
            match.TapTile(x, y);
            if (match.Manager.isGameOver)
            {
                break;
            }
            var before = State(match);
            var remote = match.Manager.remoteChips.Count;
            if (first)
            {
                // Until the answer stands, the player's taps wait.
                match.Game.Seconds(0.4f);
                Assert.Equal(remote, match.Manager.remoteChips.Count);
                var (x2, y2) = PoorTile(match, avoidTopRow: false);
                match.TapTile(x2, y2);
                Assert.False(match.Tile(x2, y2).isOccupied);
                first = false;
            }
            AwaitAnswer(match, remote);
            var answer = match.Manager.remoteChips[^1].Transform.Position;
            var cell = Enumerable.Range(0, before.CellCount).Single(c => match.Board.TileOfCell(c)!.Transform.Position == answer);
            Assert.True(before.IsLegal(Side.Remote, cell), $"the device took cell {cell}, which the rules refuse it");
        }

        Assert.True(State(match).HasFive(Side.Remote));
        Assert.True(match.Manager.remoteChips.Count(c => c.WinMarker!.ActiveSelf) >= 5, "the device's row is not marked");
        Assert.Equal(RoomEntryKeys.ResultLocalLose, match.RoomEntry(RoomEntryKeys.Result));
        Assert.Equal(GameSceneValues.LoseCaption, match.Game.Text("Result"));
        match.Game.Seconds(2.5f);
        Assert.Equal(played + 1, match.MatchesPlayed);
        Assert.True(match.Game.IsShown("Stat Panel"));
        Assert.Equal(match.Manager.localChips.Count.ToString(), match.Game.Text("Local Moves"));
        Assert.Equal(match.Manager.remoteChips.Count.ToString(), match.Game.Text("Remote Moves"));
        // One turn per round, as against the random opponent.
        Assert.Equal((match.Manager.localChips.Count + 1).ToString(), match.Game.Text("Turn Count"));
    }

    [Fact]
    public void Easy_answers_at_once_on_any_free_tile_and_its_rows_end_nothing()
    {
        var match = MatchScene.Start(GameMode.SinglePlayer);
        for (var round = 0; round < TopRow; round++)
        {
            var (x, y) = PoorTile(match, avoidTopRow: true);
            match.PressTile(x, y);
            Assert.Equal(round + 1, match.Manager.remoteChips.Count);
            match.ReleasePointer();
        }
        // The random draw takes the first free tile: the top row from the left, its blocked tile too.
        Assert.Equal(TileType.Blocked, match.Tile(8, TopRow).type);
        Assert.True(match.Tile(8, TopRow).isOccupied);
        Assert.True(State(match).HasFive(Side.Remote));
        Assert.False(match.Manager.isGameOver);
        Assert.Equal(RoomEntryKeys.ResultNone, match.RoomEntry(RoomEntryKeys.Result));
    }

    [Theory]
    [InlineData(2, DeviceLevel.Hard)]
    [InlineData(3, DeviceLevel.Easy)]
    [InlineData(-1, DeviceLevel.Easy)]
    public void A_stored_level_that_is_no_level_reads_as_Easy(int stored, DeviceLevel level)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(GameManager.DeviceLevelKey, stored);
        Assert.Equal(level, GameManager.ReadDeviceLevel(settings));
    }

    private static BoardState State(MatchScene match) =>
        match.Board.ToState(match.Manager.localChips, match.Manager.remoteChips, match.Player.previousTileValue,
            match.Manager.remoteChips.Count == 0 ? 0 : LastRemoteValue(match));

    private static int LastRemoteValue(MatchScene match) =>
        match.Board.FindTileByPosition(match.Manager.remoteChips[^1].Transform.Position)!.value;

    // A tile the rules allow the player that lengthens none of its lines, the lowest number first.
    private static (int X, int Y) PoorTile(MatchScene match, bool avoidTopRow)
    {
        var state = State(match);
        var moves = new List<int>();
        state.LegalMoves(Side.Local, moves);
        var cell = moves.Where(c => !avoidTopRow || c / state.Width != TopRow)
            .OrderBy(c => state.LongestRunThrough(Side.Local, c)).ThenBy(state.ValueAt).First();
        return (cell % state.Width, cell / state.Width);
    }

    // The board as text for a failure message: number or X/Y, then L or R for a chip.
    private static string Dump(BoardState s)
    {
        var sb = new System.Text.StringBuilder();
        for (var y = s.Height - 1; y >= 0; y--)
        {
            sb.Append('\n');
            for (var x = 0; x < s.Width; x++)
            {
                var c = s.Cell(x, y);
                var k = s.KindAt(c) == TileType.Blocked ? "X" : s.KindAt(c) == TileType.Wild ? "Y" : s.ValueAt(c).ToString();
                sb.Append(k).Append(s.OwnerAt(c) switch { Side.Local => "L ", Side.Remote => "R ", _ => "  " });
            }
        }
        return sb + $"\nprev L {s.PreviousValue(Side.Local)} R {s.PreviousValue(Side.Remote)}";
    }

    // The answer comes from a worker at Hard: frames run on, with a pause between them, until it stands.
    private static void AwaitAnswer(MatchScene match, int remoteBefore)
    {
        for (var i = 0; i < 3000 && match.Manager.remoteChips.Count == remoteBefore && !match.Manager.isGameOver; i++)
        {
            match.Game.Frame();
            Thread.Sleep(1);
        }
        Assert.True(remoteBefore + 1 == match.Manager.remoteChips.Count, Dump(State(match)));
    }
}
