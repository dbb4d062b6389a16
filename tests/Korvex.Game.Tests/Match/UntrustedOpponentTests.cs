/*
 * Feeds an online match with entries as the opponent's device would write them and checks what
 * reaches the board, the clock, the result and the text on screen. MatchScene.StartOnline sets up
 * the match with a scripted opponent, who writes raw room entries and finishes turns, or does both
 * through OpponentMoves. Entries are looked at as frames run, so each test steps the game before
 * it asserts. Refusals are checked twice over: the game state must be unchanged and the log must
 * hold the expected line.
 */
using System.Numerics;
using Korvex.Board;
using Korvex.Engine.UI;
using Korvex.Game.Tests.Menu;
using Korvex.Game.Tests.Scenes;
using Korvex.Lobby;
using Korvex.Match;
using Korvex.Scenes;
using Korvex.Testing;
using Microsoft.Extensions.Logging;

namespace Korvex.Game.Tests.Match;

/// <summary>What the other device sends is checked before it reaches the board or the screen.</summary>
[Collection(SingleInstances.Name)]
public sealed class UntrustedOpponentTests
{
    /// <summary>
    /// Holds a complete color pair and a bold tag that is never closed, so both forms have to come
    /// through as plain characters.
    /// </summary>
    private const string Hostile = "<b><color=#00ff00>GREEN</color>";
    private const string Opponent = "Mallory";

    /// <summary>
    /// Moves travel as world positions, not as column and row, so the tests convert a tile to its
    /// position before sending it.
    /// </summary>
    private static Vector3 At(int column, int row) => GameSceneValues.TilePosition(column, row);

    [Fact]
    public void A_name_with_markup_is_drawn_as_written_on_every_line_that_shows_it()
    {
        var match = MatchScene.StartOnline(opponentName: Hostile, localName: Hostile);
        // The move fills the status line with the opponent's name, and the result shown next fills
        // the two stat names; without them those widgets would not carry the names checked below.
        match.OpponentMoves(At(7, 1), turn: 1);
        match.Manager.ShowResultAndGameOver(ResultType.LocalWin);
        match.Game.Seconds(2.5f);

        foreach (var (widget, shown) in new[]
                 {
                     ("Remote Name", Hostile), ("Local Name", Hostile), ("Turn Status", Hostile + " Finished Turn!"),
                     ("Remote Stat Name", Hostile), ("Local Stat Name", Hostile),
                 })
        {
            var text = match.Game.Find<Text>(widget);
            // Reading the widget's value alone would not show how it is drawn. The recorder keeps
            // each drawn piece, so the pieces joined together must give the name with its tags, in
            // the widget's own color and not bold.
            var drawn = new RecordingDrawContext();
            text.Draw(drawn, null);
            Assert.Equal(shown, text.PlainText);
            Assert.Equal(shown, string.Concat(drawn.Texts.Select(t => t.Text)));
            Assert.All(drawn.Texts, t => Assert.Equal((text.Color, false), (t.Color, t.Bold)));
        }
    }

    // The local player has a chip on (1, 9) and the opponent moves first in turn 1.
    public static TheoryData<string, object?[], int[], int> RefusedMoves => new()
    {
        { "onto the local chip", [At(1, 9)], [1], 0 },
        { "far off the board", [new Vector3(40, 40, 0)], [1], 0 },
        { "between two tiles", [At(0, 1) + new Vector3(GameSceneValues.Spacing / 2, 0, 0)], [1], 0 },
        { "onto a blocked tile", [At(5, 1)], [1], 0 },
        { "with the position as text", ["(1.35, -3.15, 0)"], [1], 0 },
        { "for a later turn", [At(7, 1)], [2], 0 },
        { "for no turn yet", [At(7, 1)], [0], 0 },
        { "a second in the same turn", [At(7, 1), At(0, 1)], [1, 1], 1 },
        { "onto its own chip of the turn before", [At(7, 1), At(7, 1)], [1, 2], 1 },
        { "onto a lower number than its chip before", [At(7, 1), At(3, 1)], [1, 2], 1 },
    };

    /// <summary>
    /// Each row sends positions[i] as the move for turns[i], and placed says how many moves from
    /// the front are accepted. "a second in the same turn" sends two moves for turn 1 with placed
    /// 1: the first lands silently, the second is refused and logged.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedMoves))]
    public void A_move_the_rules_do_not_allow_is_left_off_the_board_and_logged_once(string why, object?[] positions, int[] turns, int placed)
    {
        var match = MatchScene.StartOnline(Opponent);
        // This chip becomes the first in localChips and occupies the tile that the first row of
        // the data aims at.
        match.PutLocalChip(1, 9);
        for (var i = 0; i < positions.Length; i++)
        {
            if (i > 0 && turns[i] > turns[i - 1])
            {
                // The local player finishes the turn, so the next one begins.
                match.TapTile(6, 9);
            }
            // Remembers where the log stands, so that only lines written for this move are
            // counted.
            var logged = match.Log.Lines.Count;
            match.Opponent!.OpponentWrites(RoomEntryKeys.RemoteMove, positions[i]);
            match.Opponent.OpponentFinishes(turns[i]);
            match.Game.Frame();
            var added = match.Log.Lines.Skip(logged).Where(l => l.Text.Contains("ignored")).ToList();
            Assert.True(i < placed ? added.Count == 0 : added.Count == 1, why + ": " + string.Join(" | ", added));
            // The line about a refused move must not repeat the name the opponent chose.
            Assert.DoesNotContain(added, l => l.Text.Contains(Opponent));
        }

        Assert.Equal(placed, match.Manager.remoteChips.Count);
        // Compares the occupied tiles with the chips as sets, in both directions: a refused move
        // that left its tile marked, or a chip whose tile was not marked, would fail. The first
        // local chip is named by its tile, hence the Skip(1).
        var occupied = match.Board.Tiles.Where(t => t.isOccupied).Select(t => t.Transform.Position).ToHashSet();
        Assert.Equal(new[] { At(1, 9) }.Concat(match.Manager.localChips.Skip(1).Select(c => c.Transform.Position))
            .Concat(match.Manager.remoteChips.Select(c => c.Transform.Position)).ToHashSet(), occupied);
        Assert.False(match.Manager.isGameOver);
    }

    [Fact]
    public void A_turn_or_timer_entry_written_as_text_changes_neither_the_turn_nor_the_clock()
    {
        var match = MatchScene.StartOnline(Opponent);
        match.Game.Seconds(1);
        var clock = match.Game.Text("Time Left");

        // Both strings hold digits that would parse as numbers, so it is their type that gets them
        // refused, with one warning for each entry.
        match.Opponent!.OpponentWrites("Turn", "7");
        match.Opponent.OpponentWrites("TStart", "0");
        match.Game.Frame();
        Assert.Equal("1", match.Game.Text("Turn Number"));
        Assert.Equal(clock, match.Game.Text("Time Left"));
        Assert.Equal(2, match.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains("not a whole number")));

        // The match goes on in turn 1: both finish it and turn 2 begins.
        match.TapTile(1, 9);
        match.OpponentMoves(At(7, 1), turn: 1);
        Assert.Equal("2", match.Game.Text("Turn Number"));
        Assert.Single(match.Manager.remoteChips);
    }

    [Fact]
    public void A_win_claim_stands_only_once_the_claimer_has_five_in_a_row_on_this_board()
    {
        var match = MatchScene.StartOnline(Opponent);
        // The opponent climbs row 1 (1 2 3 4 5) while the local player takes the top row's 1 1 2 2.
        (int Column, int Row)[] theirs = [(2, 1), (3, 1), (0, 1), (4, 1), (1, 1)];
        (int Column, int Row)[] ours = [(1, 9), (6, 9), (4, 9), (9, 9)];
        // Their chips go to columns 2, 3, 0 and 4, following the numbers 1 to 4, so after four
        // full turns only column 1 is missing from the five.
        for (var turn = 1; turn <= 4; turn++)
        {
            match.TapTile(ours[turn - 1].Column, ours[turn - 1].Row);
            match.OpponentMoves(At(theirs[turn - 1].Column, theirs[turn - 1].Row), turn);
        }
        Assert.Equal("5", match.Game.Text("Turn Number"));

        // The claim comes while the opponent has four chips. Ten frames pass with it standing in
        // the room, yet it is logged once, not once a frame.
        match.Opponent!.OpponentWrites(RoomEntryKeys.Result, RoomEntryKeys.ResultLocalWin);
        match.Game.Frames(10);
        Assert.False(match.Manager.isGameOver);
        Assert.Single(match.Log.Lines, l => l.Text.Contains("claim is ignored"));

        // The 5 on (1, 1) closes columns 0 to 4. The test does not write the claim again, but the
        // match now ends, and the result entry reads ResultLocalLose instead of the claimed
        // ResultLocalWin.
        match.OpponentMoves(At(1, 1), turn: 5);
        match.Game.Frame();
        Assert.True(match.Manager.isGameOver);
        Assert.Equal(RoomEntryKeys.ResultLocalLose, match.RoomEntry(RoomEntryKeys.Result));
    }
}
