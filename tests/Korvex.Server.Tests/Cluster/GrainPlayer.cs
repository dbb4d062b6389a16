using Korvex.Protocol;
using Korvex.Rules;
using Korvex.Server.Cluster;
using Korvex.Server.Rooms.Grains;

namespace Korvex.Server.Tests.Cluster;

/// <summary>
/// A player as the hub would drive its grains: a connection id on a node, a session and its message
/// ids. It keeps the highest room sequence it has seen, from its replies and from what was sent to it.
/// </summary>
public sealed class GrainPlayer(TwoSilos nodes, string name)
{
    private readonly long _session = Random.Shared.NextInt64(1, long.MaxValue);
    private long _nextMessage;

    public string Key { get; } = name + Guid.NewGuid().ToString("N")[..8];
    public string Connection { get; private set; } = "";
    public SiloAddress? Node { get; private set; }
    public long LastMessageId => _nextMessage;

    public IPlayerGrain Grain => nodes.Client.GetGrain<IPlayerGrain>(Key);

    /// <summary>Opens a new connection on <paramref name="node"/>, as a client does on connecting or reconnecting.</summary>
    public Task<string?> Connect(SiloAddress node)
    {
        Node = node;
        Connection = $"{Key}-{Guid.NewGuid():N}";
        ConnectionNode.Set(node);
        return Grain.Attach(Connection, _session, null);
    }

    public Task<CallReply> JoinLobby(string lobby)
    {
        ConnectionNode.Set(Node!);
        return Grain.JoinLobby(Connection, ++_nextMessage, lobby);
    }

    public async Task<CallReply> JoinOrCreate(string room)
    {
        ConnectionNode.Set(Node!);
        return (await Grain.Enter(Connection, ++_nextMessage, EnterMode.JoinOrCreate, room, new RoomOptions(), "Free")).Value;
    }

    public async Task<CallReply> Rejoin(string room, long afterSequence)
    {
        ConnectionNode.Set(Node!);
        return (await Grain.Rejoin(Connection, ++_nextMessage, room, afterSequence)).Value;
    }

    /// <summary>A move as the game makes it: the room entries, then a cached event.</summary>
    public Task<RoomCallsReply> Move(string room, int turn) => Send(room, ++_nextMessage, turn);

    /// <summary>Sends the batch of <paramref name="messageId"/> again, as a client does with a call unanswered when its connection dropped.</summary>
    public Task<RoomCallsReply> Resend(string room, long messageId, int turn) => Send(room, messageId, turn);

    /// <summary>Room calls of any kind, in one batch.</summary>
    public Task<RoomCallsReply> Calls(string room, params RoomCall[] calls)
    {
        ConnectionNode.Set(Node!);
        return nodes.Room(room).Apply(Key, Connection, ++_nextMessage, calls);
    }

    /// <summary>A refereed match's move as the game sends it: the tile, a cleared result, the finished turn and the finished-move event.</summary>
    public Task<RoomCallsReply> Play(string room, int actor, int turn, int column, int row) => Calls(room,
        RoomCall.RoomEntries(new() { [MatchEntries.Move] = EntryValue.Of(new Position(column, row, 0)) }),
        RoomCall.RoomEntries(new() { [MatchEntries.Result] = EntryValue.Of(MatchEntries.ResultNone) }),
        RoomCall.RoomEntries(new() { [MatchEntries.FinishedTurnOf(actor)] = EntryValue.Of(turn) }),
        RoomCall.Event(MatchEntries.FinishedMoveEventCode,
            new() { [MatchEntries.EventTurn] = EntryValue.Of(turn), [MatchEntries.EventMove] = EntryValue.Of((byte)1) }, addToCache: true));

    private Task<RoomCallsReply> Send(string room, long messageId, int turn)
    {
        ConnectionNode.Set(Node!);
        RoomCall[] calls =
        [
            RoomCall.RoomEntries(new() { ["RemoteMove"] = EntryValue.Of(turn) }),
            RoomCall.Event(2, new() { ["turn"] = EntryValue.Of(turn), ["by"] = EntryValue.Of(name) }, addToCache: true),
        ];
        return nodes.Room(room).Apply(Key, Connection, messageId, calls);
    }
}
