using Korvex.Board;
using Korvex.Economy;
using Korvex.Engine.Input;
using Korvex.Game.Tests.Menu;
using Korvex.Game.Tests.Scenes;
using Korvex.Lobby;
using Korvex.Match;
using Korvex.Scenes;
using Korvex.Testing;

namespace Korvex.Game.Tests.Match;

/// <summary>A match against the device from start to end: displays, time-out, result and the way out.</summary>
[Collection(SingleInstances.Name)]
public sealed class MatchFlowTests
{
    [Theory]
    [InlineData(GameMode.SinglePlayer, GameSceneValues.DeviceOpponentName)]
    [InlineData(GameMode.Tutorial, "Tutorial")]
    public void Offline_the_device_opponent_counts_as_present(GameMode mode, string opponent)
    {
        var match = MatchScene.Start(mode);
        if (mode == GameMode.Tutorial)
        {
            // The tutorial's clock starts once its opening messages are read.
            match.PressNext();
            match.PressNext();
            match.Game.Seconds(19.5f);
        }
        else
        {
            match.RunUntilMatchTime(20);
        }
        Assert.Equal("4:40", match.Game.Text("Time Left"));
        Assert.Equal("1", match.Game.Text("Turn Number"));
        Assert.InRange(match.Manager.TimerFillImage!.FillAmount, 0.06f, 0.075f);
        Assert.Equal(opponent, match.Game.Text("Remote Name"));
        Assert.Equal(MatchScene.LocalName, match.Game.Text("Local Name"));
        Assert.Equal("Turn 1 Begins", match.Status);
        Assert.False(match.Game.IsShown("Connection Panel"));
    }

    [Fact]
    public void The_match_times_out_on_the_match_clock_and_then_refuses_moves()
    {
        var match = MatchScene.Start(GameMode.SinglePlayer, frameSeconds: 0.25f);
        match.TapTile(3, 0);
        match.Game.Seconds(GameSceneValues.TurnDuration);
        Assert.Equal("Time Out. Game Over!", match.Status);
        Assert.Equal("0:00", match.Game.Text("Time Left"));

        match.TapTile(0, 0);
        Assert.Equal(PlayerController.WrongTurnText, match.Status);
        Assert.Single(match.Manager.localChips);
        Assert.False(match.Manager.isGameOver);
        Assert.Equal(RoomEntryKeys.ResultNone, match.RoomEntry(RoomEntryKeys.Result));
    }

    [Fact]
    public void A_win_is_published_counted_once_and_shown_with_the_statistics()
    {
        var match = MatchScene.Start(GameMode.SinglePlayer);
        var played = match.MatchesPlayed;
        foreach (var column in new[] { 2, 3, 5, 6 })
        {
            match.PutLocalChip(column, 3);
        }
        match.TapTile(4, 3);
        match.Game.Seconds(0.2f);
        Assert.Equal(RoomEntryKeys.ResultLocalWin, match.RoomEntry(RoomEntryKeys.Result));
        Assert.Equal("You Win!", match.Game.Text("Result"));
        Assert.False(match.Game.IsShown("Stat Panel"));

        match.Game.Seconds(2.5f);
        Assert.Equal(played + 1, match.MatchesPlayed);
        Assert.True(match.Game.IsShown("Stat Panel"));
        Assert.Equal("5", match.Game.Text("Local Moves"));
        Assert.Equal("1", match.Game.Text("Remote Moves"));
        Assert.Equal(MatchScene.LocalName, match.Game.Text("Local Stat Name"));
        Assert.Equal("2", match.Game.Text("Turn Count"));

        match.PressTileAfterGameOver(0, 0);
        Assert.Equal(5, match.Manager.localChips.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Leaving_saves_the_balance_and_returns_to_the_menu(bool afterTheResult)
    {
        var match = MatchScene.Start(GameMode.SinglePlayer);
        var button = "Leave Button";
        if (afterTheResult)
        {
            foreach (var column in new[] { 2, 3, 5, 6 })
            {
                match.PutLocalChip(column, 3);
            }
            match.TapTile(4, 3);
            match.Game.Seconds(2.5f);
            button = "Menu Button";
        }
        match.Game.Click(button);
        match.Game.Frames(2);
        Assert.Equal(SceneNames.MainMenu, match.Game.Host.Scenes.Active.Name);
        Assert.Equal((float)GameData.GetInstance()!.gamePoints, match.Settings.GetFloat(GameData.POINTS_REMAINING_KEY, -1f));
    }

    [Fact]
    public void The_waiting_countdown_leaves_the_match_thirty_seconds_after_its_last_start()
    {
        var match = MatchScene.Start(GameMode.SinglePlayer);
        match.Ui.StartTimer();
        match.Game.Seconds(10.1f);
        Assert.Equal("(20)", match.Game.Text("Wait Timer"));
        match.Ui.StartTimer();
        match.Game.Seconds(29.5f);
        Assert.Equal("(1)", match.Game.Text("Wait Timer"));
        Assert.Equal(SceneNames.Match, match.Game.Host.Scenes.Active.Name);
        match.Game.Seconds(0.7f);
        Assert.Equal(SceneNames.MainMenu, match.Game.Host.Scenes.Active.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_key_L_leaves_the_room_only_when_the_developer_setting_is_on(bool developerKeys)
    {
        var match = MatchScene.Start(GameMode.SinglePlayer, developerKeys: developerKeys);
        match.Game.PressKey(Key.L);
        Assert.Equal(!developerKeys, match.Room.InRoom);
    }
}
