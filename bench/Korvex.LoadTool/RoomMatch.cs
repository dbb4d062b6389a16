using Korvex.Protocol;
using Korvex.Rules;

namespace Korvex.LoadTool;

/// <summary>
/// A refereed match on the room server, moving as the game does: the creator publishes the board and begins
/// each game turn, in which both players move once; a move is one batch of the room entries "RemoteMove",
/// "Result" and the finished turn, then the cached move event carrying "turn" and "move". The tool's turns
/// alternate the players, so its turns 2g - 1 and 2g are game turn g. Which move is next comes from the match as
/// the players saw the server keep it (the game turn under way and the last each player finished), so a move
/// the server refused or never answered is made again, not taken for done.
/// </summary>
public sealed class RoomMatch : Match
{
    private readonly string _room;
    private readonly bool _visible;
    private readonly RoomPlayer[] _players;
    private readonly Lock _kept = new();
    private readonly int[] _finished = new int[2];
    private string[]? _finishedKeys;
    private int _turn;

    /// <param name="firstUrl">The creator's node; <paramref name="secondUrl"/> the other player's (the same one on a single node).</param>
    /// <param name="accessTokens">The two players' accounts, so the match is ranked between them and holds their stakes; null for guests.</param>
    public RoomMatch(string firstUrl, string secondUrl, string room, bool visible, string[]? accessTokens, WorkerStats stats) : base(stats)
    {
        _room = room;
        _visible = visible;
        // Each player hears the other's game turn: the creator's moves are the odd tool turns.
        _players = [new RoomPlayer(firstUrl, stats, turn => Delivered(2 * turn)), new RoomPlayer(secondUrl, stats, turn => Delivered(2 * turn - 1))];
        for (var seat = 0; seat < _players.Length; seat++)
        {
            _players[seat].AccessToken = accessTokens?[seat];
            _players[seat].UpdateSeen = Kept;
        }
    }

    public override long Missing => _players[0].Sequence.Missing + _players[1].Sequence.Missing;

    public override async Task Open(CancellationToken cancel)
    {
        await Task.WhenAll(_players[0].Connect(cancel), _players[1].Connect(cancel));
        await _players[0].Enter(_room, _visible, cancel);
        await Expect(_players[0].Send(RoomCall.RoomEntries(new() { [MatchEntries.Board] = EntryValue.Of(RefereedBoard.Text) })), "the board");
        await _players[1].Enter(_room, _visible, cancel);
        await _players[0].OpponentPresent(cancel);
        _finishedKeys = [MatchEntries.FinishedTurnOf(_players[0].Actor), MatchEntries.FinishedTurnOf(_players[1].Actor)];
        await Expect(_players[0].Send(RoomCall.RoomEntries(new() { [MatchEntries.Turn] = EntryValue.Of(1) })), "the first turn");
    }

    protected override int NextTurn()
    {
        lock (_kept)
        {
            if (_finished[0] < _turn) return 2 * _turn - 1;
            if (_finished[1] < _turn) return 2 * _turn;
            // Both moved: the creator begins the next game turn.
            return 2 * _turn + 1;
        }
    }

    protected override async Task<bool> SendMove(int player, int turn)
    {
        var who = _players[player];
        var gameTurn = (turn + 1) / 2;
        bool begins;
        lock (_kept) begins = gameTurn > _turn;
        var (x, y) = RefereedBoard.Cell(player, gameTurn);
        var move = new[]
        {
            RoomCall.RoomEntries(new() { [MatchEntries.Move] = EntryValue.Of(new Position(x, y, 0)) }),
            RoomCall.RoomEntries(new() { [MatchEntries.Result] = EntryValue.Of(MatchEntries.ResultNone) }),
            RoomCall.RoomEntries(new() { [MatchEntries.FinishedTurnOf(who.Actor)] = EntryValue.Of(gameTurn) }),
            RoomCall.Event(MatchEntries.FinishedMoveEventCode,
                new() { [MatchEntries.EventTurn] = EntryValue.Of(gameTurn), [MatchEntries.EventMove] = EntryValue.Of((byte)1) }, true),
        };
        // The creator begins each game turn after the first with its own move (not again when that move is made again).
        RoomCall[] calls = begins ? [RoomCall.RoomEntries(new() { [MatchEntries.Turn] = EntryValue.Of(gameTurn) }), .. move] : move;
        var reply = await who.Send(calls);
        return reply.Code == RoomErrorCode.Ok && reply.Replies.All(r => r.Code == RoomErrorCode.Ok);
    }

    public override async ValueTask DisposeAsync()
    {
        await _players[0].DisposeAsync();
        await _players[1].DisposeAsync();
    }

    private void Kept(RoomUpdate update)
    {
        if (update.Kind != RoomUpdateKind.RoomEntries || update.Entries is not { } entries) return;
        lock (_kept)
        {
            if (entries.GetValueOrDefault(MatchEntries.Turn) is { Kind: EntryKind.Integer } turn) _turn = Math.Max(_turn, turn.Number);
            if (_finishedKeys is not { } keys) return;
            for (var seat = 0; seat < keys.Length; seat++)
            {
                if (entries.GetValueOrDefault(keys[seat]) is { Kind: EntryKind.Integer } done) _finished[seat] = Math.Max(_finished[seat], done.Number);
            }
        }
    }

    private static async Task Expect(Task<RoomCallsReply> call, string what)
    {
        var reply = await call;
        if (reply.Code != RoomErrorCode.Ok || reply.Replies.Any(r => r.Code != RoomErrorCode.Ok))
            throw new InvalidOperationException($"{what}: {string.Join(", ", reply.Replies.Select(r => r.Message))} {reply.Message}");
    }
}
