using System.Globalization;
using Korvex.Engine.Core;
using Korvex.Platform.Rooms;
using Korvex.Protocol;

namespace Korvex.Platform.Tests.Rooms;

public sealed class RoomMirrorTests
{
    private readonly RecordingCallbacks _heard = new();
    private readonly RoomMirror _mirror;

    public RoomMirrorTests()
    {
        var notifier = new RoomNotifier(new EngineHost().MainThread);
        notifier.Add(_heard);
        var players = new[] { new PlayerInfo(1, "Anna", false, []), new PlayerInfo(2, "Ben", false, []) };
        var snapshot = new RoomSnapshot("room", "", true, 2, 1, 1, players, [], null, 10, [], false, false);
        _mirror = new RoomMirror(snapshot, new RoomPlayer(isLocal: true), notifier, _ => { });
    }

    private static RoomUpdate Entry(long sequence, int value) =>
        new(sequence, RoomUpdateKind.RoomEntries, 2, Entries: new Dictionary<string, EntryValue?> { ["Turn"] = EntryValue.Of(value) });

    [Fact]
    public void Updates_past_a_gap_wait_for_it_and_then_apply_in_sequence_order()
    {
        Assert.False(_mirror.Accept(Entry(13, 3)));
        Assert.False(_mirror.Accept(Entry(12, 2)));
        Assert.Empty(_heard.Heard);

        Assert.True(_mirror.Accept(Entry(11, 1)));
        Assert.Equal(3, _heard.RoomChanges.Count);
        Assert.Equal([1, 2, 3], _heard.RoomChanges.Select(c => (int)c["Turn"]!));
        Assert.Equal((13L, 3), (_mirror.Sequence, (int)_mirror.Room.Entries["Turn"]!));
    }

    [Theory]
    [InlineData("own 12, stream 11", "11 12", false)]
    [InlineData("own 12, own 13", "", false)]
    [InlineData("stream 12", "", true)]
    [InlineData("own 13, stream 12", "", true)]
    [InlineData("stream 11, own 13, stream 12", "11 12 13", false)]
    [InlineData("own 11, stream 11, stream 12", "11 12", false)]
    public void The_writers_own_updates_take_their_place_in_the_stream_and_only_a_gap_in_the_stream_is_a_loss(string arrivals, string applied, bool lost)
    {
        foreach (var arrival in arrivals.Split(", "))
        {
            var (way, sequence) = (arrival.Split(' ')[0], int.Parse(arrival.Split(' ')[1], CultureInfo.InvariantCulture));
            if (way == "own")
            {
                _mirror.AcceptOwn(Entry(sequence, sequence));
            }
            else
            {
                _mirror.Accept(Entry(sequence, sequence));
            }
        }

        Assert.Equal(applied, string.Join(" ", _heard.RoomChanges.Select(c => c["Turn"])));
        Assert.Equal(lost, _mirror.HasLoss);
    }

    [Fact]
    public void An_update_seen_before_is_dropped_and_the_senders_own_event_is_not_delivered()
    {
        _mirror.Accept(Entry(11, 1));
        _mirror.Accept(Entry(11, 9));
        _mirror.Accept(new RoomUpdate(12, RoomUpdateKind.Event, 1, Entries: [], EventCode: 2));
        _mirror.Accept(new RoomUpdate(13, RoomUpdateKind.Event, 2, Entries: [], EventCode: 2));

        Assert.Equal(["roomEntries Turn", "event 2 from 2"], _heard.Heard);
        Assert.Equal(1, _mirror.Room.Entries["Turn"]);
    }

    [Fact]
    public void A_player_becoming_inactive_leaves_the_count_and_comes_back()
    {
        _mirror.Accept(new RoomUpdate(11, RoomUpdateKind.PlayerInactive, 2));
        Assert.Equal((1, 0), (_mirror.Room.PlayerCount, _mirror.Others.Count));
        _mirror.Accept(new RoomUpdate(12, RoomUpdateKind.PlayerEntered, 2, new PlayerInfo(2, "Ben", false, [])));
        _mirror.Accept(new RoomUpdate(13, RoomUpdateKind.PlayerLeft, 2));

        Assert.Equal(["playerLeft 2 True", "entered 2", "playerLeft 2 False"], _heard.Heard);
        Assert.Null(_mirror.GetPlayer(2));
    }
}
