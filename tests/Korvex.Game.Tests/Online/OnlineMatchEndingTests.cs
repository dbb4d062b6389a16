using System.Diagnostics;
using System.Numerics;
using Korvex.Engine.UI;
using Korvex.Lobby;
using Korvex.Platform.Rooms;
using Korvex.Scenes;
using Korvex.Ui;
using Korvex.Testing.Server;
using static Korvex.Game.Tests.Online.OnlineMatch;

namespace Korvex.Game.Tests.Online;

// The ways a match ends without a result: the opponent gone, the clock, the cancel, the server, the same player elsewhere, a refused sign-in;
// and one that does not end it: a frozen window.
public sealed partial class OnlineMatchTests
{
    [Fact]
    public void An_opponent_who_leaves_is_waited_for_without_the_countdown_comes_back_and_plays_on_and_cancel_refunds()
    {
        var ana = Client("Ana");
        var ben = Client("Ben");
        Meet(ana, ben, free: false);
        PlayTurn(ana, ben, 1);
        var timerStart = ana.RoomEntry("TStart");
        var countdownText = ana.Run(() => ana.Manager.UIManager!.WaitTimerText!.Value);

        ben.Run(() => ben.Rooms.LeaveRoom(becomeInactive: true));
        GameClient.Until(() => PanelShown(ana), "the connection panel on Ana's side", ana, ben);
        Assert.Equal("Ben Disconnected!" + Environment.NewLine + "Waiting for Opponents", PanelFeedback(ana));
        GameClient.For(TimeSpan.FromSeconds(1.5), ana, ben);
        Assert.Equal(countdownText, ana.Run(() => ana.Manager.UIManager!.WaitTimerText!.Value));
        Assert.True(ana.InMatch);

        ben.Run(() => ben.Manager.OnClickReConnectAndRejoin());
        GameClient.Until(() => ana.Run(() => ana.Rooms.CurrentRoom!.PlayerCount) == 2 && ben.Run(() => ben.Rooms.InRoom), "Ben back", ana, ben);
        GameClient.Until(() => !PanelShown(ana), "the panel gone again", ana, ben);
        Assert.Equal(2, ana.Turn);
        Assert.Equal(timerStart, ana.RoomEntry("TStart"));
        PlayTurn(ana, ben, 2);

        ben.Run(() => ben.Rooms.LeaveRoom(becomeInactive: true));
        GameClient.Until(() => PanelShown(ana), "the panel up for the cancel", ana, ben);
        ana.Run(() => ana.Game.Find<Button>("Cancel Button").Click());
        GameClient.Until(() => ana.Scene == SceneNames.MainMenu, "Ana back in the menu", ana, ben);
        Assert.Equal(StartPoints, ana.Wallet.gamePoints);
        Assert.Equal((float)StartPoints, ana.Settings.GetFloat(GameData.POINTS_REMAINING_KEY, 0));
    }

    [Fact]
    public void The_match_clock_running_out_stops_both_players_without_a_result()
    {
        var ana = Client("Ana");
        var ben = Client("Ben");
        Meet(ana, ben, free: true);
        foreach (var client in new[] { ana, ben })
        {
            client.Run(() => client.Manager.turnManager.TurnDuration = 1.5f);
        }

        GameClient.Until(() => ana.Status == "Time Out. Game Over!" && ben.Status == "Time Out. Game Over!", "the time-out on both", ana, ben);
        ana.TapTile(2, 1);
        GameClient.For(TimeSpan.FromSeconds(0.3), ana, ben);

        Assert.Equal("Wrong Turn!", ana.Status);
        Assert.Empty(ana.Run(() => ana.Manager.localChips));
        Assert.False(ana.Run(() => ana.Manager.isGameOver));
        Assert.False(ben.Run(() => ben.Manager.isGameOver));
    }

    [Fact]
    public void Waiting_alone_runs_out_in_the_cancel_which_refunds_the_stake_and_saves_the_balance()
    {
        var ana = Client("Ana");
        ana.StartOnline(free: false);
        GameClient.Until(() => ana.InMatch, "Ana waiting", ana);
        GameClient.Until(() => ana.Run(() => ana.Manager.UIManager!.waitTimer) is > 0 and < UIManager.WaitSeconds, "the countdown running", ana);
        Assert.Equal(StartPoints - Stake, ana.Wallet.gamePoints);

        // The last two of the thirty seconds.
        ana.Run(() => ana.Manager.UIManager!.waitTimer = 2);
        GameClient.Until(() => ana.Scene == SceneNames.MainMenu, "the cancel", ana);

        Assert.Equal(StartPoints, ana.Wallet.gamePoints);
        Assert.Equal((float)StartPoints, ana.Settings.GetFloat(GameData.POINTS_REMAINING_KEY, 0));
        Assert.Equal(Korvex.Hosted.ClientState.Disconnected, ana.Run(() => ana.Rooms.State));
    }

    [Fact]
    public void When_the_server_goes_away_both_players_return_to_the_menu_with_the_stake_back_and_the_balance_saved()
    {
        var server = new LoopbackRoomServer();
        var ana = Client("Ana", TimeSpan.FromSeconds(1), server.HubUrl);
        var ben = Client("Ben", TimeSpan.FromSeconds(1), server.HubUrl);
        Meet(ana, ben, free: false);

        // A stop that ran out of its time would throw here (the server closes the connections the clients
        // repair while it stops: ServerStopTests).
        server.Dispose();
        GameClient.Until(() => ana.Scene == SceneNames.MainMenu && ben.Scene == SceneNames.MainMenu, "both in the menu", ana, ben);

        foreach (var client in new[] { ana, ben })
        {
            Assert.Equal(StartPoints, client.Wallet.gamePoints);
            Assert.Equal((float)StartPoints, client.Settings.GetFloat(GameData.POINTS_REMAINING_KEY, 0));
        }
    }

    [Fact]
    public async Task A_window_frozen_past_the_time_out_comes_back_to_its_match_and_plays_on()
    {
        await using var server = new QuickTimingRoomServer();
        using var proxy = new DroppingProxy(server.Port);
        var ana = Client("Ana", hubUrl: proxy.HubUrl, timings: QuickTimingRoomServer.Client);
        var ben = Client("Ben", hubUrl: server.HubUrl, timings: QuickTimingRoomServer.Client);
        Meet(ana, ben, free: true);
        PlayTurn(ana, ben, 1);

        // Ana's window stops: no frame runs and nothing reaches its connection either way.
        proxy.Stall();
        // Real time: the server's time-out and the client's repair run on the wall clock.
        var frozen = Stopwatch.StartNew();
        GameClient.Until(() => frozen.Elapsed >= QuickTimingRoomServer.Freeze, "the freeze", ben);
        Assert.True(PanelShown(ben), "the server dropped the frozen window's connection");
        proxy.Resume();

        GameClient.Until(() => !PanelShown(ben) && ana.Run(() => ana.Rooms.CurrentRoom?.PlayerCount) == 2, "Ana back in her match", ana, ben);
        Assert.True(ana.InMatch);
        Assert.Equal((2, 2), (ana.Turn, ben.Turn));
        PlayTurn(ana, ben, 2);
        Assert.Equal(2, ben.Run(() => ben.Manager.remoteChips.Count));
    }

    [Fact]
    public void A_third_window_of_the_same_player_ends_the_match_in_the_first_which_says_the_game_was_opened_elsewhere()
    {
        var ana = Client("Ana");
        var ben = Client("Ben");
        Meet(ana, ben, free: true);
        var again = Client("Ana");
        var identity = ana.Run(() => ana.Settings.GetString(RoomClientSettings.IdentityKey));
        again.Run(() => again.Settings.SetString(RoomClientSettings.IdentityKey, identity));

        again.StartOnline(free: true);
        GameClient.Until(() => ana.Scene == SceneNames.MainMenu, "Ana's window back in the menu", ana, ben, again);
        // Longer, in real time, than the first reconnection attempts of a repair, and in game time than the panel takes to open.
        var told = Stopwatch.StartNew();
        GameClient.Until(() => told.Elapsed >= TimeSpan.FromSeconds(1.5), "time for a reconnection", ana, ben, again);
        GameClient.For(TimeSpan.FromSeconds(1), ana);

        Assert.Equal(ConnectionManager.OpenedElsewhereText, ana.Run(() => ana.Game.Find<Text>("WarningText").Value));
        Assert.Equal(Vector3.One, ana.Run(() => ana.Game.Find("warningPanel").Transform.LocalScale));
        Assert.Equal(Korvex.Hosted.ClientState.Disconnected, ana.Run(() => ana.Rooms.State));
        Assert.True(again.Run(() => again.Rooms.IsConnected));
    }

    [Fact]
    public void A_sign_in_the_room_server_refuses_keeps_the_player_in_the_menu_which_says_auth_failed()
    {
        var ana = Client("Ana", timings: new RoomClientSettings { AccessToken = () => Task.FromResult<string?>("not a token of ours") });

        ana.StartOnline(free: true);
        GameClient.Until(() => ana.Run(() => ana.Game.Find<Text>("WarningText").Value) == Korvex.Hosted.AuthFailedException.GeneralFailure,
            "the warning", ana);

        Assert.Equal(SceneNames.MainMenu, ana.Scene);
        Assert.Equal(Korvex.Hosted.ClientState.Disconnected, ana.Run(() => ana.Rooms.State));
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var client in _clients)
        {
            await client.DisposeAsync();
        }
        await _server.DisposeAsync();
    }
}
