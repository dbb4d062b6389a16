using Korvex.Hosted;
using Korvex.Protocol;
using Korvex.Testing;
using Korvex.Testing.Server;

namespace Korvex.Platform.Tests.Rooms;

/// <summary>The room writes of a frame on the wire, the writer's own updates from the reply, and replays in pages.</summary>
public sealed class RoomCallsTests(CountingRoomServer server) : IClassFixture<CountingRoomServer>
{
    private const byte MoveEvent = 2;

    private static Dictionary<string, object?> Entry(string key, object? value) => new() { [key] = value };

    private int Calls(string method) => server.Invocations.Count(method);

    private static List<string> RoomChanges(OnlinePlayer player) =>
        player.Heard.RoomChanges.SelectMany(c => c.Keys).ToList();

    private static int MovesHeard(OnlinePlayer player) => player.Heard.Heard.Count(h => h == "playerEntries 1 Move");

    [Fact]
    public async Task Writes_whose_replies_a_drop_lost_are_sent_again_a_window_at_a_time_applied_once_and_none_refused()
    {
        using var proxy = new DroppingProxy(server.Port);
        await using var anna = new OnlinePlayer(proxy.HubUrl, "Anna");
        await using var ben = new OnlinePlayer(server.HubUrl, "Ben");
        OnlinePlayer.Meet(anna, ben, server.NewLobby());
        var (batches, stale) = (Calls(nameof(IRoomHub.SendRoomCalls)), server.Invocations.RefusedBatches(RoomErrorCode.StaleMessage));

        // Far more writes, one a frame, than the server remembers replies; the server applies what reaches it, and no reply comes back.
        const int writes = 3 * CallWindow.RememberedReplies;
        proxy.HoldReplies();
        for (var i = 0; i < writes; i++)
        {
            anna.Rooms.SetRoomEntries(Entry("n", i));
            anna.Game.Frame();
        }
        OnlinePlayer.Until(() => Calls(nameof(IRoomHub.SendRoomCalls)) - batches >= CallWindow.UnderWay, "the first writes applied", anna, ben);
        proxy.DropAll();

        List<object?> Heard(OnlinePlayer player) => [.. player.Heard.RoomChanges.Where(c => c.ContainsKey("n")).Select(c => c["n"])];
        OnlinePlayer.Until(() => Heard(ben).Count == writes && Heard(anna).Count == writes, "every write on both sides", anna, ben);
        Assert.Equal(Enumerable.Range(0, writes).Cast<object?>(), Heard(ben));
        Assert.Equal(Enumerable.Range(0, writes).Cast<object?>(), Heard(anna));
        Assert.Equal(stale, server.Invocations.RefusedBatches(RoomErrorCode.StaleMessage));
    }

    [Fact]
    public async Task A_write_made_as_the_transport_drops_waits_for_the_repair_even_when_the_next_transport_is_up_first()
    {
        using var proxy = new DroppingProxy(server.Port);
        await using var anna = new OnlinePlayer(proxy.HubUrl, "Anna");
        await using var ben = new OnlinePlayer(server.HubUrl, "Ben");
        OnlinePlayer.Meet(anna, ben, server.NewLobby());
        var handshakes = Calls(nameof(IRoomHub.Connect));
        int Refused() => server.Invocations.RefusedBatches(RoomErrorCode.NotConnected) + server.Invocations.RefusedBatches(RoomErrorCode.NotInRoom);
        var refused = Refused();

        // A busy main thread: the write waits to go out, then the drop and the new transport come before the next frame,
        // so the notice of the drop is still queued behind the write while the new transport's handshake is under way.
        anna.Rooms.RaiseEvent(MoveEvent, 1, EventCaching.AddToRoomCache, true);
        proxy.DropAll();
        Eventually.Until(() => Calls(nameof(IRoomHub.Connect)) > handshakes, "anna's next transport up");

        OnlinePlayer.Until(() => ben.Heard.EventContents.Count == 1, "the write on the other side", anna, ben);
        Assert.Equal(refused, Refused());
    }

    [Fact]
    public async Task A_frames_writes_go_as_one_call_and_both_sides_hear_every_change_once_in_the_same_order()
    {
        await using var anna = new OnlinePlayer(server.HubUrl, "Anna");
        await using var ben = new OnlinePlayer(server.HubUrl, "Ben");
        OnlinePlayer.Meet(anna, ben, server.NewLobby());
        var (batches, fetches) = (Calls(nameof(IRoomHub.SendRoomCalls)), Calls(nameof(IRoomHub.FetchSince)));

        const int rounds = 6;
        for (var round = 1; round <= rounds; round++)
        {
            // A move as the game makes it, and the opponent writing in the same frame.
            anna.Rooms.SetRoomEntries(Entry("A" + round, round));
            anna.Rooms.RaiseEvent(MoveEvent, round, EventCaching.DoNotCache, true);
            anna.Rooms.SetLocalPlayerEntries(Entry("Move", round));
            ben.Rooms.SetRoomEntries(Entry("B" + round, round));
            anna.Game.Frame();
            ben.Game.Frame();
        }
        // The player entries come last in each of Anna's frames, so they are waited for too.
        OnlinePlayer.Until(() => RoomChanges(anna).Count == 2 * rounds && RoomChanges(ben).Count == 2 * rounds && ben.Heard.EventContents.Count == rounds
            && MovesHeard(anna) == rounds && MovesHeard(ben) == rounds,
            "every change on both sides", anna, ben);
        anna.Game.Frames(10);
        ben.Game.Frames(10);

        Assert.Equal(batches + 2 * rounds, Calls(nameof(IRoomHub.SendRoomCalls)));
        Assert.Equal(RoomChanges(ben), RoomChanges(anna));
        Assert.Equal(2 * rounds, RoomChanges(anna).Distinct().Count());
        Assert.Equal(Enumerable.Range(1, rounds).Select(r => "A" + r), RoomChanges(anna).Where(k => k[0] == 'A'));
        Assert.Equal(Enumerable.Range(1, rounds).Cast<object?>(), ben.Heard.EventContents);
        Assert.Empty(anna.Heard.EventContents);
        Assert.Equal(rounds, MovesHeard(anna));
        Assert.Equal(rounds, MovesHeard(ben));
        Assert.Equal(rounds, anna.Rooms.LocalPlayer.Entries["Move"]);
        // Every gap was one a reply or the stream filled: nothing was fetched.
        Assert.Equal(fetches, Calls(nameof(IRoomHub.FetchSince)));
    }

    [Fact]
    public async Task A_joiner_hears_a_cached_replay_longer_than_a_page_whole_and_in_order_before_what_follows()
    {
        await using var anna = new OnlinePlayer(server.HubUrl, "Anna");
        await using var ben = new OnlinePlayer(server.HubUrl, "Ben");
        var room = OnlinePlayer.NewRoomName();
        anna.Connect();
        ben.Connect();
        anna.Rooms.JoinOrCreateRoom(room, new Korvex.Hosted.RoomOptions());
        anna.Until(() => anna.Rooms.InRoom, "anna in");
        // More than one batch takes, too: all of them made in one frame.
        const int cached = 6 * CountingRoomServer.PageUpdates + 1;
        for (var i = 1; i <= cached; i++)
        {
            anna.Rooms.RaiseEvent(MoveEvent, i, EventCaching.AddToRoomCache, true);
        }
        anna.Rooms.SetRoomEntries(Entry("Written", true));
        anna.Until(() => anna.Heard.RoomChanges.Count == 1, "anna's writes applied");
        var pages = Calls(nameof(IRoomHub.FetchCachedEvents));

        ben.Rooms.JoinRoom(room);
        ben.Until(() => ben.Rooms.InRoom, "ben in");
        anna.Rooms.RaiseEvent(MoveEvent, cached + 1, EventCaching.DoNotCache, true);
        OnlinePlayer.Until(() => ben.Heard.EventContents.Count == cached + 1, "the replay and the live event", anna, ben);

        Assert.Equal(Enumerable.Range(1, cached + 1).Cast<object?>(), ben.Heard.EventContents);
        Assert.True(Calls(nameof(IRoomHub.FetchCachedEvents)) >= pages + 3, "the replay came in pages");
    }

    [Fact]
    public async Task A_rejoin_that_continues_after_a_long_absence_hears_every_update_in_order()
    {
        await using var anna = new OnlinePlayer(server.HubUrl, "Anna");
        await using var ben = new OnlinePlayer(server.HubUrl, "Ben");
        OnlinePlayer.Meet(anna, ben, server.NewLobby());
        var room = ben.Rooms.CurrentRoom!.Name;
        ben.Rooms.LeaveRoom(becomeInactive: true);
        OnlinePlayer.Until(() => !ben.Rooms.InRoom && anna.Rooms.OtherPlayers.Count == 0, "ben away", anna, ben);

        const int missed = 4 * CountingRoomServer.PageUpdates + 2;
        for (var i = 1; i <= missed; i++)
        {
            anna.Rooms.SetRoomEntries(Entry("Round", i));
            anna.Rooms.RaiseEvent(MoveEvent, i, EventCaching.DoNotCache, true);
            anna.Game.Frame();
        }
        anna.Until(() => anna.Heard.RoomChanges.Count == missed, "anna's writes applied");
        var fetches = Calls(nameof(IRoomHub.FetchSince));
        var heardBefore = ben.Heard.EventContents.Count;

        Assert.True(ben.Rooms.RejoinRoom(room));
        OnlinePlayer.Until(() => ben.Heard.EventContents.Count == heardBefore + missed && anna.Rooms.OtherPlayers.Count == 1, "ben back with every move", anna, ben);

        Assert.Equal(Enumerable.Range(1, missed).Cast<object?>(), ben.Heard.EventContents.Skip(heardBefore));
        Assert.Equal(missed, ben.Rooms.CurrentRoom!.Entries["Round"]);
        Assert.True(Calls(nameof(IRoomHub.FetchSince)) >= fetches + 3, "the continuation came in pages");
    }
}
