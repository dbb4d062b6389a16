/*
 * Plays the tutorial mode headlessly, with taps, Next presses and simulated seconds, and checks
 * the message titles, the chips on both sides and the match clock. MatchScene.Start builds a match
 * whose first message is already open, and PressNext closes a message or moves to the one after
 * it. Each test begins its own match and is one ordered script, so a step only works on the board
 * and message its predecessors left. Time moves only when the test asks for it, which makes the
 * device's half-second answer and the clock exact.
 */
using Korvex.Board;
using Korvex.Game.Tests.Menu;
using Korvex.Game.Tests.Scenes;
using Korvex.Lobby;
using Korvex.Match;
using Korvex.Testing;

namespace Korvex.Game.Tests.Match;

/// <summary>The tutorial played through its steps, as a new player meets them.</summary>
[Collection(SingleInstances.Name)]
public sealed class TutorialTests
{
    // Bottom row: 4 1 Y 3 5 2 1 4 2 3; (5,1) is blocked.
    [Fact]
    public void The_steps_teach_the_rules_and_the_match_ends_with_five_in_a_row()
    {
        var match = MatchScene.Start(GameMode.Tutorial);
        Assert.Equal("Korvex Tutorial", match.TutorialTitle);
        match.TapTile(3, 0);
        match.PressNext();
        Assert.Equal("Description", match.TutorialTitle);
        match.TapTile(3, 0);
        // The tap on (3, 0) came while a message was open, so no chip may have been placed and the
        // title is unchanged.
        Assert.Empty(match.Manager.localChips);

        // Step 2: any free tile; the device answers half a second later.
        match.PressNext();
        Assert.False(match.TutorialShown);
        match.TapTile(3, 0);
        Assert.Equal("First turn", match.TutorialTitle);
        // Checked before any time is run, so an answer given at once would fail here; the 0.6
        // seconds that follow just pass the half-second delay.
        Assert.Empty(match.Manager.remoteChips);
        match.Game.Seconds(0.6f);
        Assert.Single(match.Manager.remoteChips);

        // Step 3: lower than 3 is a hint, blocked is a wrong turn, 4 is taught.
        match.PressNext();
        match.TapTile(1, 0);
        Assert.Equal("", match.TutorialTitle);
        Assert.StartsWith("You can't place a Chip", match.TutorialText);
        match.PressNext();
        Assert.False(match.TutorialShown);
        match.TapTile(5, 1);
        Assert.Equal(PlayerController.WrongTurnText, match.Status);
        Assert.False(match.TutorialShown);
        match.TapTile(0, 0);
        Assert.Equal("Second Turn", match.TutorialTitle);

        // Step 4: only a yellow tile, even where the number would do.
        match.PressNext();
        // (4, 0) carries a 5, which would follow the 4 placed before, yet the step insists on the
        // yellow tile at (2, 0).
        match.TapTile(4, 0);
        Assert.Equal("Yellow Tile", match.TutorialTitle);
        match.PressNext();
        match.TapTile(2, 0);
        Assert.Equal("Wild Yellow Tiles", match.TutorialTitle);

        // Step 5, then free play.
        match.PressNext();
        match.TapTile(1, 0);
        Assert.Equal("Korvex", match.TutorialTitle);
        match.PressNext();
        // The four chips are the 3, the 4, the yellow tile and the 1 at (1, 0); the refused taps
        // added none.
        Assert.Equal(4, match.Manager.localChips.Count);
        match.Game.Seconds(0.6f);
        // Counted after the device has answered the fourth chip, so that an answer to the winning
        // chip would show as a difference at the end.
        var answered = match.Manager.remoteChips.Count;

        // Columns 2, 3, 5 and 6 of row 3 are filled directly, which leaves (4, 3) as the gap whose
        // tap joins five chips in a row.
        foreach (var column in new[] { 2, 3, 5, 6 })
        {
            match.PutLocalChip(column, 3);
        }
        match.TapTile(4, 3);
        Assert.False(match.TutorialShown);
        // The device does not answer the winning chip.
        match.Game.Seconds(0.6f);
        Assert.Equal(RoomEntryKeys.ResultLocalWin, match.RoomEntry(RoomEntryKeys.Result));
        Assert.True(match.Manager.isGameOver);
        Assert.Equal(answered, match.Manager.remoteChips.Count);
    }

    [Fact]
    public void The_match_clock_stands_while_a_message_is_open_and_runs_after_next()
    {
        var match = MatchScene.Start(GameMode.Tutorial);
        match.PressNext();
        match.Game.Seconds(19);
        Assert.Equal("Description", match.TutorialTitle);
        Assert.Equal("5:00", match.Game.Text("Time Left"));

        match.PressNext();
        match.Game.Seconds(10.5f);
        // 300 seconds less 10.5 leaves 289.5, shown as 4:49; the 19 seconds spent behind the
        // message do not count.
        Assert.Equal("4:49", match.Game.Text("Time Left"));

        match.TapTile(3, 0);
        Assert.True(match.TutorialShown);
        var shown = match.Game.Text("Time Left");
        match.Game.Seconds(30);
        Assert.Equal(shown, match.Game.Text("Time Left"));

        match.PressNext();
        match.Game.Seconds(2);
        Assert.NotEqual(shown, match.Game.Text("Time Left"));
        // 300 - 10.5 - 2 gives 287.5, and the range leaves room for the frames used by the taps.
        // Had the 30 seconds behind the message counted, about 257 would be left.
        Assert.InRange(match.Manager.turnManager.RemainingSecondsInTurn, 286.5f, 288f);
    }

    [Fact]
    public void The_device_answers_each_chip_once_however_often_it_is_told_to_wait()
    {
        var match = MatchScene.Start(GameMode.Tutorial);
        match.PressNext();
        match.PressNext();
        // Two extra calls come on top of the tutorial's own flow; if each led to an answer of its
        // own, the two seconds below would be long enough for more than one chip to appear.
        match.Manager.WaitUserMove();
        match.Manager.WaitUserMove();
        match.TapTile(3, 0);
        match.Game.Seconds(2f);
        Assert.Single(match.Manager.remoteChips);
    }
}
