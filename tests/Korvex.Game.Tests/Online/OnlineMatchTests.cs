using System.Text.RegularExpressions;
using Korvex.Game.Tests.Menu;
using Korvex.Lobby;
using Korvex.Platform.Rooms;
using Korvex.Scenes;
using Korvex.Testing.Server;
using static Korvex.Game.Tests.Online.OnlineMatch;

namespace Korvex.Game.Tests.Online;

/// <summary>Whole online matches: two (or more) game clients against the real room server on 127.0.0.1.</summary>
[Collection(SingleInstances.Name)]
public sealed partial class OnlineMatchTests : IAsyncLifetime
{
    private const double StartPoints = MenuSceneValues.StartPoints;
    private const double Stake = MenuSceneValues.Stake;

    private readonly LoopbackRoomServer _server = new();
    private readonly List<GameClient> _clients = [];

    private GameClient Client(string name, TimeSpan? repairWindow = null, string? hubUrl = null, RoomClientSettings? timings = null)
    {
        var client = new GameClient(hubUrl ?? _server.HubUrl, name, repairWindow, timings);
        _clients.Add(client);
        return client;
    }

    [GeneratedRegex("^[a-z0-9]{10}$")]
    private static partial Regex RandomRoomName();

    [GeneratedRegex("^[A-Za-z0-9]{10}$")]
    private static partial Regex MixedRoomName();

    [Fact]
    public void A_ranked_match_at_random_takes_the_stake_once_and_ends_in_a_win_on_one_side_and_a_loss_on_the_other()
    {
        var ana = Client("Ana");
        var ben = Client("Ben");
        var benFeedback = MenuFeedback(ben);

        ana.StartOnline(free: false);
        GameClient.Until(() => ana.InMatch, "Ana in the match scene", ana);
        Assert.Matches(RandomRoomName(), ana.RoomName);
        Assert.Equal(ana.RoomName, ana.Settings.GetString(ConnectionManager.CurrentRoomKey));
        Assert.True(PanelShown(ana));
        GameClient.Until(() => ana.Run(() => ana.Manager.UIManager!.WaitTimerText!.Value) == "(29)", "the waiting countdown", ana);
        Assert.Equal(StartPoints - Stake, ana.Wallet.gamePoints);

        ben.StartOnline(free: false);
        GameClient.Until(() => ben.InMatch && ana.Turn == 1 && ben.Turn == 1, "turn 1 on both", ana, ben);
        Assert.Contains("Waiting for Another Player", benFeedback.Value);
        Assert.Equal(ana.RoomName, ben.RoomName);
        GameClient.Until(() => !PanelShown(ana) && !PanelShown(ben), "the connection panel gone on both", ana, ben);
        var countdownLeft = ana.Run(() => ana.Manager.UIManager!.waitTimer);
        Assert.Equal("Turn 1 Begins", ana.Status);
        Assert.Equal("Turn 1 Begins", ben.Status);
        Assert.Equal("Ben", ana.Run(() => ana.Manager.RemotePlayerText!.Value));
        Assert.Equal("Ana", ben.Run(() => ben.Manager.RemotePlayerText!.Value));
        // One clock: both windows count down the same match time.
        var anaLeft = ana.Run(() => ana.Manager.turnManager.RemainingSecondsInTurn);
        var benLeft = ben.Run(() => ben.Manager.turnManager.RemainingSecondsInTurn);
        Assert.InRange(anaLeft - benLeft, -0.5f, 0.5f);
        Assert.InRange(anaLeft, GameSceneValues.TurnDuration - 10, GameSceneValues.TurnDuration);

        for (var turn = 1; turn <= 4; turn++)
        {
            PlayTurn(ana, ben, turn);
        }
        var (column, row) = WinningRow[4];
        ana.TapTile(column, row);
        GameClient.Until(() => ana.Run(() => ana.Manager.isGameOver) && ben.Run(() => ben.Manager.isGameOver), "the end on both", ana, ben);
        GameClient.Until(() => (string?)ben.RoomEntry(RoomEntryKeys.Result) == RoomEntryKeys.ResultLocalLose, "the loss published", ana, ben);

        Assert.Equal("You Win!", ResultCaption(ana));
        Assert.Equal("You Lose!", ResultCaption(ben));
        Assert.Equal(StartPoints + Stake, ana.Wallet.gamePoints);
        Assert.Equal(StartPoints - Stake, ben.Wallet.gamePoints);
        // Every chip of Ana's lies on Ben's board where she put it.
        var benSees = ben.Run(() => ben.Manager.remoteChips.Select(c => c.Transform.Position).ToList());
        Assert.Equal(WinningRow.Select(t => GameSceneValues.TilePosition(t.Column, t.Row)), benSees);
        Assert.Equal(countdownLeft, ana.Run(() => ana.Manager.UIManager!.waitTimer));
    }

    [Fact]
    public void Free_players_meet_in_the_free_lobby_where_a_ranked_player_does_not_look()
    {
        var ana = Client("Ana");
        var ben = Client("Ben");
        var cyd = Client("Cyd");
        var anaFeedback = MenuFeedback(ana);

        ana.StartOnline(free: true);
        GameClient.Until(() => ana.InMatch, "Ana in the match scene", ana);
        Assert.Contains("Searching for Random Room on Lobby: Free", anaFeedback.Value);
        Assert.Contains("Creating new Room", anaFeedback.Value);

        cyd.StartOnline(free: false);
        GameClient.Until(() => cyd.InMatch, "Cyd in a room of his own", cyd);
        Assert.NotEqual(ana.RoomName, cyd.RoomName);

        ben.StartOnline(free: true);
        GameClient.Until(() => ben.InMatch && ana.Turn == 1, "Ben in Ana's match", ana, ben);
        Assert.Equal(ana.RoomName, ben.RoomName);
        Assert.Equal(StartPoints, ana.Wallet.gamePoints);
    }

    [Fact]
    public void A_ten_character_name_joins_that_room_and_one_that_is_not_there_makes_an_invisible_room_under_a_new_name()
    {
        var ana = Client("Ana");
        var ben = Client("Ben");
        var cyd = Client("Cyd");
        var dee = Client("Dee");
        ana.StartOnline(free: false);
        GameClient.Until(() => ana.InMatch, "Ana in the match scene", ana);

        ben.StartOnline(free: false, roomName: ana.RoomName);
        GameClient.Until(() => ben.InMatch && ana.Turn == 1, "Ben in Ana's room by its name", ana, ben);
        Assert.Equal(ana.RoomName, ben.RoomName);

        var cydFeedback = MenuFeedback(cyd);
        cyd.StartOnline(free: false, roomName: "NoSuchRoom");
        GameClient.Until(() => cyd.InMatch, "Cyd in a new room", cyd);
        Assert.Contains("OnJoinRandomFailed.Creating a new Room", cydFeedback.Value);
        Assert.Matches(MixedRoomName(), cyd.RoomName);
        Assert.NotEqual("NoSuchRoom", cyd.RoomName);
        Assert.False(cyd.Run(() => cyd.Rooms.CurrentRoom!.IsVisible));
        Assert.Equal("", cyd.Run(() => cyd.Connection.RequestedNameRoom!.Value));

        // Invisible: a random search does not find it.
        dee.StartOnline(free: false);
        GameClient.Until(() => dee.InMatch, "Dee in a room", dee);
        Assert.NotEqual(cyd.RoomName, dee.RoomName);
    }

    [Fact]
    public void A_longer_name_names_the_new_invisible_room_which_a_second_player_joins_by_name_and_a_third_cannot()
    {
        const string name = "KorvexRoom11";
        var ana = Client("Ana");
        var ben = Client("Ben");
        var cyd = Client("Cyd");
        var dee = Client("Dee");

        ana.StartOnline(free: true, roomName: name);
        GameClient.Until(() => ana.InMatch, "Ana in the named room", ana);
        Assert.Equal(name, ana.RoomName);
        Assert.False(ana.Run(() => ana.Rooms.CurrentRoom!.IsVisible));

        cyd.StartOnline(free: true);
        GameClient.Until(() => cyd.InMatch, "Cyd in a room", cyd);
        Assert.NotEqual(name, cyd.RoomName);

        ben.StartOnline(free: true, roomName: name);
        GameClient.Until(() => ben.InMatch && ana.Turn == 1, "Ben in the named room", ana, ben);
        Assert.Equal(name, ben.RoomName);

        dee.StartOnline(free: true, roomName: name);
        GameClient.Until(() => dee.InMatch, "Dee somewhere", dee);
        Assert.NotEqual(name, dee.RoomName);
        Assert.Equal(2, ana.Run(() => ana.Rooms.CurrentRoom!.PlayerCount));
    }

    [Theory]
    [InlineData("short")]
    [InlineData("has space in it")]
    [InlineData("waytoolongforaroomnamewaytoolongforaroom")]
    public void A_typed_name_the_service_cannot_take_connects_nothing(string typed)
    {
        var ana = Client("Ana");
        var feedback = MenuFeedback(ana);

        ana.StartOnline(free: false, roomName: typed);
        GameClient.For(TimeSpan.FromSeconds(0.3), ana);

        Assert.Equal(SceneNames.MainMenu, ana.Scene);
        Assert.Equal(Korvex.Hosted.ClientState.NotYetConnected, ana.Run(() => ana.Rooms.State));
        if (typed.Length >= ConnectionManager.RoomNameMaxLength)
        {
            Assert.Contains(ConnectionManager.RoomNameRefused, feedback.Value);
        }
    }

    [Fact]
    public void A_private_room_is_not_found_at_random_but_by_its_name()
    {
        var ana = Client("Ana");
        var ben = Client("Ben");
        var cyd = Client("Cyd");
        ana.StartOnline(free: false, privateRoom: true);
        GameClient.Until(() => ana.InMatch, "Ana in her private room", ana);
        Assert.False(ana.Run(() => ana.Rooms.CurrentRoom!.IsVisible));

        cyd.StartOnline(free: false);
        GameClient.Until(() => cyd.InMatch, "Cyd in a room", cyd);
        Assert.NotEqual(ana.RoomName, cyd.RoomName);

        ben.StartOnline(free: false, roomName: ana.RoomName);
        GameClient.Until(() => ben.InMatch && ana.Turn == 1 && ben.Turn == 1, "Ben in Ana's private room", ana, ben);
    }
}
