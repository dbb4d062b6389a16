using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Hosted;
using Korvex.Lobby;
using Korvex.Platform.Rooms;
using Korvex.Rules;
using Korvex.Scenes;
using Korvex.Testing.Server;

namespace Korvex.Platform.Tests.Rooms;

public sealed class OnlineRoomClientTests(LoopbackRoomServer server) : IClassFixture<LoopbackRoomServer>
{
    [Fact]
    public async Task Two_players_meet_and_typed_entries_and_events_arrive_unchanged()
    {
        await using var anna = new OnlinePlayer(server.HubUrl, "Anna");
        await using var ben = new OnlinePlayer(server.HubUrl, "Ben");
        var lobby = server.NewLobby();
        OnlinePlayer.Meet(anna, ben, lobby);

        Assert.Equal(["connected", "joinedLobby", "created", "joined"], anna.Heard.Heard.Where(h => !h.StartsWith("roomList", StringComparison.Ordinal)).Take(4));
        // A join's reply may be read before its snapshot: that is no failure, and the client is in the room.
        Assert.Equal((ClientState.Joined, ClientState.Joined), (anna.Rooms.State, ben.Rooms.State));
        Assert.DoesNotContain(anna.Heard.Heard.Concat(ben.Heard.Heard), h => h.StartsWith("joinFailed", StringComparison.Ordinal));
        Assert.Contains("entered 2", anna.Heard.Heard);
        Assert.Equal((1, true), (anna.Rooms.LocalPlayer.ActorNumber, anna.Rooms.IsMasterClient));
        Assert.Equal((2, false), (ben.Rooms.LocalPlayer.ActorNumber, ben.Rooms.IsMasterClient));
        Assert.Equal("Anna", Assert.Single(ben.Rooms.OtherPlayers).NickName);
        Assert.Equal("Ben", Assert.Single(anna.Rooms.OtherPlayers).NickName);

        var values = new Dictionary<string, object?>
        {
            ["i"] = -7, ["f"] = 0.1f, ["s"] = "LocalWin", ["b"] = (byte)200, ["t"] = true, ["p"] = new Vector3(1.5f, -2.25f, 0.3f),
        };
        anna.Rooms.SetRoomEntries(values);
        Assert.Equal(-7, anna.Rooms.CurrentRoom!.Entries["i"]);
        anna.Rooms.RaiseEvent(TurnManager.FinishedMoveEventCode, new Dictionary<string, object?> { ["turn"] = 1, ["move"] = (byte)1 }, EventCaching.AddToRoomCache, true);
        OnlinePlayer.Until(() => ben.Heard.Heard.Contains("event 2 from 1") && anna.Heard.RoomChanges.Count > 0, "entries and event", anna, ben);

        foreach (var (key, value) in values)
        {
            var arrived = ben.Rooms.CurrentRoom!.Entries[key];
            Assert.Equal(value!.GetType(), arrived!.GetType());
            Assert.Equal(value, arrived);
        }
        Assert.Contains("roomEntries b,f,i,p,s,t", ben.Heard.Heard);
        Assert.DoesNotContain(anna.Heard.Heard, h => h.StartsWith("event", StringComparison.Ordinal));
        Assert.True(ben.Heard.Heard.IndexOf("roomEntries b,f,i,p,s,t") < ben.Heard.Heard.IndexOf("event 2 from 1"));
    }

    [Fact]
    public async Task The_turn_manager_runs_a_turn_across_two_clients_on_one_clock()
    {
        await using var anna = new OnlinePlayer(server.HubUrl, "Anna");
        await using var ben = new OnlinePlayer(server.HubUrl, "Ben");
        OnlinePlayer.Meet(anna, ben, server.NewLobby());
        var (annaTurns, annaHeard) = PlaceTurnManager(anna);
        var (benTurns, benHeard) = PlaceTurnManager(ben);
        // The server begins no turn in a room without its match's board, which the room's creator publishes.
        anna.Rooms.SetRoomEntries(new Dictionary<string, object?> { [MatchEntries.Board] = GameSceneValues.BoardText });

        annaTurns.BeginTurn();
        annaTurns.RestartTimer();
        OnlinePlayer.Until(() => benTurns.Turn == 1 && benHeard.Heard.Contains("begins 1") && annaHeard.Heard.Contains("begins 1") && benTurns.RemainingSecondsInTurn < 300f,
            "turn 1 on both", anna, ben);
        Assert.InRange(benTurns.RemainingSecondsInTurn - annaTurns.RemainingSecondsInTurn, -0.25f, 0.25f);

        // Each move goes on a tile first, as the game publishes it.
        anna.Rooms.SetRoomEntries(new Dictionary<string, object?> { [MatchEntries.Move] = GameSceneValues.TilePosition(0, 0) });
        annaTurns.SendMove((byte)1, finished: true);
        OnlinePlayer.Until(() => benHeard.Heard.Contains("finished 1 1 1"), "anna's move at ben", anna, ben);
        ben.Rooms.SetRoomEntries(new Dictionary<string, object?> { [MatchEntries.Move] = GameSceneValues.TilePosition(1, 0) });
        benTurns.SendMove((byte)1, finished: true);
        OnlinePlayer.Until(() => annaHeard.Heard.Contains("completed 1"), "turn complete at anna", anna, ben);

        Assert.Equal(["begins 1", "finished 1 1 1", "finished 2 1 1", "completed 1"], annaHeard.Heard);
        Assert.Equal(["begins 1", "finished 1 1 1", "finished 2 1 1", "completed 1"], benHeard.Heard);
    }

    [Fact]
    public async Task A_dropped_connection_is_repaired_unseen_and_a_write_made_during_the_drop_arrives()
    {
        using var proxy = new DroppingProxy(server.Port);
        await using var anna = new OnlinePlayer(proxy.HubUrl, "Anna");
        await using var ben = new OnlinePlayer(server.HubUrl, "Ben");
        OnlinePlayer.Meet(anna, ben, server.NewLobby());
        var identity = anna.Host.Settings.GetString(RoomClientSettings.IdentityKey);
        Assert.NotEmpty(identity);

        proxy.DropAll();
        anna.Rooms.SetRoomEntries(new Dictionary<string, object?> { ["RemoteMove"] = new Vector3(3, 4, 0) });
        anna.Rooms.RaiseEvent(2, new Dictionary<string, object?> { ["turn"] = 1, ["move"] = (byte)1 }, EventCaching.AddToRoomCache, true);
        OnlinePlayer.Until(() => ben.Heard.Heard.Contains("event 2 from 1"), "the write after the drop", anna, ben);
        OnlinePlayer.Until(() => ben.Rooms.OtherPlayers.Count == 1, "anna active again", anna, ben);

        var seenByBen = ben.Heard.Heard.SkipWhile(h => h != "playerLeft 1 True").ToList();
        Assert.Contains("entered 1", seenByBen);

        Assert.Equal(new Vector3(3, 4, 0), ben.Rooms.CurrentRoom!.Entries["RemoteMove"]);
        Assert.DoesNotContain(anna.Heard.Heard, h => h.StartsWith("disconnected", StringComparison.Ordinal) || h == "left");
        Assert.Equal((true, 1), (anna.Rooms.InRoom, anna.Rooms.LocalPlayer.ActorNumber));
        Assert.Equal(identity, anna.Host.Settings.GetString(RoomClientSettings.IdentityKey));
        Assert.Single(ben.Heard.Heard, "event 2 from 1");
        Assert.Single(ben.Heard.Heard, h => h.StartsWith("roomEntries RemoteMove", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_joiner_follows_the_masters_scene_and_hears_what_follows_in_the_new_scene()
    {
        await using var anna = new OnlinePlayer(server.HubUrl, "Anna");
        await using var ben = new OnlinePlayer(server.HubUrl, "Ben");
        foreach (var player in new[] { anna, ben })
        {
            player.Rooms.AutomaticallySyncScene = true;
            player.Host.Scenes.Register(new ListeningScene("GameScene", player.Rooms));
        }
        var room = OnlinePlayer.NewRoomName();
        anna.Connect();
        ben.Connect();
        anna.Rooms.JoinOrCreateRoom(room, new RoomOptions());
        anna.Until(() => anna.Rooms.InRoom, "anna in");
        anna.Rooms.LoadLevel("GameScene");
        anna.Until(() => anna.Host.Scenes.Active.Name == "GameScene", "anna's scene");

        ben.Rooms.JoinRoom(room);
        OnlinePlayer.Until(() => anna.Rooms.CurrentRoom!.PlayerCount == 2, "ben in", anna, ben);
        anna.Rooms.SetRoomEntries(new Dictionary<string, object?> { ["Round"] = 1 });
        OnlinePlayer.Until(() => ben.Host.FindFirst<ListeningScene.Listener>()?.Heard.Count > 0, "ben's scene heard the entry", anna, ben);

        Assert.Equal("GameScene", ben.Host.Scenes.Active.Name);
        Assert.Equal(["Round"], ben.Host.FindFirst<ListeningScene.Listener>()!.Heard);
    }

    [Fact]
    public async Task A_connection_taken_over_by_the_same_identity_is_told_once_and_does_not_come_back()
    {
        await using var anna = new OnlinePlayer(server.HubUrl, "Anna");
        await using var ben = new OnlinePlayer(server.HubUrl, "Ben");
        OnlinePlayer.Meet(anna, ben, server.NewLobby());
        await using var elsewhere = new OnlinePlayer(server.HubUrl, "Anna");
        elsewhere.Host.Settings.SetString(RoomClientSettings.IdentityKey, anna.Host.Settings.GetString(RoomClientSettings.IdentityKey));

        elsewhere.Connect();
        OnlinePlayer.Until(() => anna.Rooms.State == ClientState.Disconnected, "anna told", anna, ben, elsewhere);
        Assert.True(elsewhere.Rooms.ReconnectAndRejoin());
        OnlinePlayer.Until(() => elsewhere.Rooms.InRoom, "the other window in anna's place", anna, ben, elsewhere);
        elsewhere.Rooms.SetRoomEntries(new Dictionary<string, object?> { ["From"] = "elsewhere" });
        OnlinePlayer.Until(() => ben.Rooms.CurrentRoom!.Entries.GetValueOrDefault("From") is "elsewhere", "ben hears the other window", anna, ben, elsewhere);
        // Longer than the first reconnection attempts of a repair take.
        OnlinePlayer.For(TimeSpan.FromSeconds(1.5), anna, ben, elsewhere);

        Assert.Equal(["disconnected OpenedElsewhere"], anna.Heard.Heard.Where(h => h.StartsWith("disconnected", StringComparison.Ordinal)));
        Assert.Equal((ClientState.Disconnected, false), (anna.Rooms.State, anna.Rooms.InRoom));
        Assert.DoesNotContain(elsewhere.Heard.Heard, h => h.StartsWith("disconnected", StringComparison.Ordinal));
        Assert.Equal((1, true), (elsewhere.Rooms.LocalPlayer.ActorNumber, elsewhere.Rooms.InRoom));
        Assert.Equal(1, Assert.Single(ben.Rooms.OtherPlayers).ActorNumber);
    }

    [Theory]
    [InlineData("1", DisconnectCause.DisconnectByClientLogic)]
    [InlineData("0.9", DisconnectCause.InvalidGameVersion)]
    [InlineData(null, DisconnectCause.ServerUnreachable)]
    public async Task Disconnections_are_reported_once_with_their_cause(string? version, DisconnectCause cause)
    {
        var url = version is null ? $"http://127.0.0.1:{LoopbackRoomServer.FreePort()}/rooms" : server.HubUrl;
        await using var player = new OnlinePlayer(url, "Anna", version ?? "1");
        Assert.True(player.Rooms.ConnectUsingSettings());
        if (cause == DisconnectCause.DisconnectByClientLogic)
        {
            player.Until(() => player.Rooms.IsConnected, "connected");
            player.Rooms.Disconnect();
        }
        player.Until(() => player.Rooms.State == ClientState.Disconnected, "disconnected");
        player.Game.Frames(5);
        Assert.Single(player.Heard.Heard, h => h.StartsWith("disconnected", StringComparison.Ordinal));
        Assert.Contains($"disconnected {cause}", player.Heard.Heard);
    }

    private static (TurnManager, RecordingTurns) PlaceTurnManager(OnlinePlayer player)
    {
        var heard = new RecordingTurns();
        var turns = player.Host.CreateObject("TurnManager").AddComponent<TurnManager>();
        turns.Room = player.Rooms;
        turns.TurnDuration = 300f;
        turns.TurnManagerListener = heard;
        return (turns, heard);
    }

    /// <summary>A scene with one component that records the room entry changes it hears.</summary>
    private sealed class ListeningScene(string name, IRoomService rooms) : ISceneBuilder
    {
        public string SceneName => name;

        public void Build(EngineHost host) => host.CreateObject("listener").AddComponent<Listener>().Rooms = rooms;

        public sealed class Listener : Component, IRoomCallbacks
        {
            public IRoomService? Rooms { get; set; }

            public List<string> Heard { get; } = [];

            public void OnRoomEntriesUpdate(IReadOnlyDictionary<string, object?> changed) => Heard.AddRange(changed.Keys);

            protected override void OnEnabled() => Rooms?.AddCallbackTarget(this);

            protected override void OnDisabled() => Rooms?.RemoveCallbackTarget(this);
        }
    }

    private sealed class RecordingTurns : ITurnManagerListener
    {
        public List<string> Heard { get; } = [];
        public void OnTurnBegins(int turn) => Heard.Add($"begins {turn}");
        public void OnTurnCompleted(int turn) => Heard.Add($"completed {turn}");
        public void OnPlayerMove(IRoomPlayer player, int turn, object? move) => Heard.Add($"move {player.ActorNumber} {turn} {move}");
        public void OnPlayerFinished(IRoomPlayer player, int turn, object? move) => Heard.Add($"finished {player.ActorNumber} {turn} {move}");
        public void OnTurnTimeEnds(int turn) => Heard.Add($"timeEnds {turn}");
    }
}
