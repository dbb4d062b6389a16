using Korvex.Protocol;

namespace Korvex.LoadTool;

/// <summary>
/// A match on the room server, moving as the game does: the room entries "RemoteMove" and
/// "Result" first, then the cached move event carrying "turn" and "move", in one batch.
/// </summary>
public sealed class RoomMatch : Match
{
    public const byte MoveEvent = 2;
    private readonly string _room;
    private readonly bool _visible;
    private readonly RoomPlayer[] _players;

    public RoomMatch(string firstUrl, string secondUrl, string room, bool visible, WorkerStats stats) : base(stats)
    {
        _room = room;
        _visible = visible;
        _players = [new RoomPlayer(firstUrl, stats, Delivered), new RoomPlayer(secondUrl, stats, Delivered)];
    }

    public override long Missing => _players[0].Sequence.Missing + _players[1].Sequence.Missing;

    public override async Task Open(CancellationToken cancel)
    {
        await Task.WhenAll(_players[0].Connect(cancel), _players[1].Connect(cancel));
        await _players[0].Enter(_room, _visible, cancel);
        await _players[1].Enter(_room, _visible, cancel);
        await _players[0].OpponentPresent(cancel);
    }

    protected override async Task<bool> SendMove(int player, int turn)
    {
        var who = _players[player];
        var position = EntryValue.Of(new Position(turn % 7, turn % 5, 0));
        var reply = await who.Send(
            RoomCall.RoomEntries(new Dictionary<string, EntryValue?> { ["RemoteMove"] = position, ["Result"] = EntryValue.Of("None") }),
            RoomCall.Event(MoveEvent, new Dictionary<string, EntryValue?> { ["turn"] = EntryValue.Of(turn), ["move"] = position }, true));
        return reply.Code == RoomErrorCode.Ok && reply.Replies.All(r => r.Code == RoomErrorCode.Ok);
    }

    public override async ValueTask DisposeAsync()
    {
        await _players[0].DisposeAsync();
        await _players[1].DisposeAsync();
    }
}
