using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Hosted;
using Korvex.Platform.Rooms;
using Korvex.Testing;

namespace Korvex.Platform.Tests.Rooms;

public sealed class OfflineRoomServiceTests
{
    private readonly HeadlessGame _game = new();
    private readonly RecordingCallbacks _heard = new();
    private readonly OfflineRoomService _rooms;

    public OfflineRoomServiceTests()
    {
        _rooms = new OfflineRoomService(_game.Host);
        _rooms.AddCallbackTarget(_heard);
    }

    private void EnterRoom()
    {
        _rooms.OfflineMode = true;
        Assert.True(_rooms.JoinRandomRoom());
        _game.Frame();
        _heard.Heard.Clear();
    }

    [Fact]
    public void Offline_mode_connects_and_a_join_makes_a_one_player_room_reported_next_frame_in_server_order()
    {
        _rooms.OfflineMode = true;
        Assert.True(_rooms.IsConnected);
        Assert.Equal(ClientState.ConnectedToMaster, _rooms.State);

        Assert.True(_rooms.JoinOrCreateRoom("abc", new RoomOptions { IsVisible = false, MaxPlayers = 2 }));
        Assert.True(_rooms.InRoom);
        Assert.Empty(_heard.Heard);

        _game.Frame();
        Assert.Equal(["connected", "created", "joined"], _heard.Heard);
        var room = _rooms.CurrentRoom!;
        Assert.Equal(("abc", 1, 2, false), (room.Name, room.PlayerCount, room.MaxPlayers, room.IsVisible));
        Assert.Equal(1, _rooms.LocalPlayer.ActorNumber);
        Assert.True(_rooms.IsMasterClient && _rooms.LocalPlayer.IsMasterClient);
        Assert.Same(_rooms.LocalPlayer, _rooms.GetPlayer(1));
        Assert.Null(_rooms.GetPlayer(2));
        Assert.Empty(_rooms.OtherPlayers);
        Assert.False(_rooms.JoinRandomRoom());
    }

    [Fact]
    public void Requests_fail_while_not_connected_and_a_connect_without_offline_mode_reports_no_server()
    {
        Assert.False(_rooms.JoinRandomRoom());
        Assert.False(_rooms.JoinLobby("Free"));
        Assert.False(_rooms.SetRoomEntries(new Dictionary<string, object?> { ["k"] = 1 }));
        Assert.False(_rooms.RaiseEvent(1, null, EventCaching.DoNotCache, true));

        Assert.False(_rooms.ConnectUsingSettings());
        _game.Frame();
        Assert.Equal(["disconnected ServerUnreachable"], _heard.Heard);
    }

    [Fact]
    public void Disconnect_reports_next_frame_and_a_new_connect_leads_through_a_lobby_into_a_fresh_room()
    {
        EnterRoom();
        Assert.True(_rooms.SetRoomEntries(new Dictionary<string, object?> { ["Turn"] = 3 }));

        _rooms.Disconnect();
        Assert.Equal((ClientState.Disconnected, false, false), (_rooms.State, _rooms.InRoom, _rooms.IsConnected));
        Assert.Equal(-1, _rooms.LocalPlayer.ActorNumber);
        _game.Frame();
        Assert.Equal(["roomEntries Turn", "disconnected DisconnectByClientLogic"], _heard.Heard);

        _heard.Heard.Clear();
        Assert.True(_rooms.ConnectUsingSettings());
        Assert.True(_rooms.JoinLobby("Free"));
        Assert.Equal(("Free", true), (_rooms.CurrentLobbyName, _rooms.InLobby));
        Assert.True(_rooms.JoinRandomRoom());
        Assert.False(_rooms.InLobby);
        _game.Frame();
        Assert.Equal(["connected", "joinedLobby", "roomList 0", "created", "joined"], _heard.Heard);
        Assert.Empty(_rooms.CurrentRoom!.Entries);
    }

    [Fact]
    public void Leaving_the_room_returns_to_matchmaking()
    {
        EnterRoom();
        Assert.True(_rooms.LeaveRoom(becomeInactive: false));
        Assert.Equal((ClientState.ConnectedToMaster, false), (_rooms.State, _rooms.InRoom));
        Assert.False(_rooms.ReconnectAndRejoin());
        _game.Frame();
        Assert.Equal(["left", "connected"], _heard.Heard);
    }

    [Fact]
    public void Switching_offline_mode_off_drops_the_room_without_a_report()
    {
        EnterRoom();
        _rooms.OfflineMode = false;
        Assert.Equal((ClientState.NotYetConnected, false), (_rooms.State, _rooms.InRoom));
        _game.Frame();
        Assert.Empty(_heard.Heard);
    }

    public static TheoryData<object> EntryValues => new() { 7, 0.7f, "LocalWin", (byte)2, true, new Vector3(1.5f, -2.25f, 0f) };

    [Theory]
    [MemberData(nameof(EntryValues))]
    public void Room_entries_read_back_at_once_unchanged_and_their_change_is_reported(object value)
    {
        EnterRoom();
        Assert.True(_rooms.SetRoomEntries(new Dictionary<string, object?> { ["k"] = value }));

        var stored = _rooms.CurrentRoom!.Entries["k"];
        Assert.Equal(value.GetType(), stored!.GetType());
        Assert.Equal(value, stored);
        _game.Frame();
        Assert.Equal(value, Assert.Single(_heard.RoomChanges)["k"]);
    }

    [Fact]
    public void Null_removes_an_entry_and_later_writes_do_not_alter_an_earlier_report()
    {
        EnterRoom();
        var table = new Dictionary<string, object?> { ["a"] = 1, ["b"] = 2 };
        _rooms.SetRoomEntries(table);
        table["a"] = 5;
        _rooms.SetRoomEntries(new Dictionary<string, object?> { ["b"] = null });

        Assert.Equal(new Dictionary<string, object?> { ["a"] = 1 }, _rooms.CurrentRoom!.Entries);
        _game.Frame();
        Assert.Equal(1, _heard.RoomChanges[0]["a"]);
        Assert.Null(_heard.RoomChanges[1]["b"]);
    }

    [Theory]
    [InlineData(1L)]
    [InlineData(1.0)]
    [InlineData('x')]
    public void Values_the_service_cannot_carry_are_refused(object value)
    {
        EnterRoom();
        var table = new Dictionary<string, object?> { ["k"] = value };
        Assert.Throws<ArgumentException>(() => _rooms.SetRoomEntries(table));
        Assert.Throws<ArgumentException>(() => _rooms.SetLocalPlayerEntries(table));
        Assert.Throws<ArgumentException>(() => _rooms.RaiseEvent(2, table, EventCaching.AddToRoomCache, true));
        Assert.Empty(_rooms.CurrentRoom!.Entries);
    }

    [Fact]
    public void Player_entries_set_before_a_join_are_carried_into_the_room()
    {
        _rooms.NickName = "Anna";
        _rooms.SetLocalPlayerEntries(new Dictionary<string, object?> { ["UserProfilePic"] = "http://pic" });
        _game.Frame();
        Assert.Empty(_heard.Heard);

        EnterRoom();
        Assert.Equal("http://pic", _rooms.GetPlayer(1)!.Entries["UserProfilePic"]);
        Assert.Equal("Anna", _rooms.LocalPlayer.NickName);

        _rooms.SetLocalPlayerEntries(new Dictionary<string, object?> { ["UserProfilePic"] = "" });
        _game.Frame();
        Assert.Equal(["playerEntries 1 UserProfilePic"], _heard.Heard);
    }

    [Fact]
    public void A_raised_event_reaches_nobody()
    {
        EnterRoom();
        var content = new Dictionary<string, object?> { ["turn"] = 1, ["move"] = (byte)1 };
        Assert.True(_rooms.RaiseEvent(2, content, EventCaching.AddToRoomCache, reliable: true));
        _game.Frames(2);
        Assert.Empty(_heard.Heard);
    }

    [Fact]
    public void A_target_removed_or_destroyed_before_delivery_hears_nothing()
    {
        var removed = new RecordingCallbacks();
        var obj = _game.Host.CreateObject("listener");
        var component = obj.AddComponent<ListeningComponent>();
        _rooms.AddCallbackTarget(removed);
        _rooms.AddCallbackTarget(component);

        _rooms.OfflineMode = true;
        _rooms.RemoveCallbackTarget(removed);
        _game.Host.Destroy(obj);
        _game.Frame();

        Assert.Empty(removed.Heard);
        Assert.Equal(0, component.Heard);
        Assert.Equal(["connected"], _heard.Heard);
    }

    [Theory]
    [InlineData(0, 1500, 1500)]
    [InlineData(int.MaxValue - 500, 1500, int.MinValue + 999)]
    [InlineData(-2000, 1500, -500)]
    public void Server_time_is_the_engine_clock_in_wrapping_milliseconds(int origin, int elapsedMs, int expected)
    {
        var rooms = new OfflineRoomService(_game.Host, clockOrigin: origin);
        Assert.Equal(origin, rooms.ServerTimestamp);
        _game.Seconds(elapsedMs / 1000f);
        Assert.InRange(unchecked(rooms.ServerTimestamp - expected), 0, 20);
    }

    /// <summary>A scene component that counts the notifications it receives.</summary>
    public sealed class ListeningComponent : Component, IRoomCallbacks
    {
        public int Heard { get; private set; }

        public void OnConnectedToMaster() => Heard++;
    }
}
