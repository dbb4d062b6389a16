using System.Globalization;
using System.Net.WebSockets;
using Korvex.Platform.Rooms;
using Korvex.Protocol;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

namespace Korvex.FaultTool;

/// <summary>
/// A player that survives what the tool does to the service, as the game's client does: it repairs its
/// connection on whichever node answers, rejoins its room from the last sequence it saw, sends again
/// the move that was unanswered, and fetches what a gap shows it missed. Moves it receives are counted
/// once per sequence number; the same move under two numbers is a duplicate.
/// </summary>
public sealed class FaultPlayer : IAsyncDisposable
{
    public const byte MoveEvent = 2;
    private readonly RoomHubClient _hub;
    private readonly NodeFailover _failover;
    private readonly Timeline _timeline;
    private readonly Lock _gate = new();
    private readonly SemaphoreSlim _sending = new(1, 1);
    private readonly HashSet<long> _sequences = [];
    private readonly HashSet<string> _moves = [];
    private readonly long _session = Random.Shared.NextInt64(1, long.MaxValue);
    private volatile ClientWebSocket? _socket;
    private volatile bool _inRoom;
    private string? _identity;
    private string? _room;
    private long _nextMessage;
    private long _highest;
    // Every sequence up to this one has been seen: where a fetch or a rejoin goes on from.
    private long _contiguous;
    private (long MessageId, RoomCall[] Calls)? _unanswered;

    public FaultPlayer(string name, IReadOnlyList<string> nodes, int firstNode, Timeline timeline)
    {
        Name = name;
        _timeline = timeline;
        var order = nodes.Skip(firstNode).Concat(nodes.Take(firstNode)).ToArray();
        _failover = new NodeFailover([.. order.Select(u => new Uri(u))]);
        var connection = RoomHubClient.Builder(RoomTiming.Default)
            .WithUrl(order[0], HttpTransportType.WebSockets, o =>
            {
                o.SkipNegotiation = true;
                o.WebSocketFactory = async (context, cancel) =>
                {
                    var socket = await _failover.Connect(context, cancel);
                    _socket = socket as ClientWebSocket;
                    return socket;
                };
            })
            .WithAutomaticReconnect(new SteadyRetry())
            .Build();
        _hub = new RoomHubClient(connection);
        _hub.OnRoomUpdated(u => Receive([u]));
        _hub.OnJoinedRoom(Joined);
        // Room calls wait while the connection is repaired and the room rejoined, as the game's do.
        connection.Reconnecting += _ =>
        {
            _inRoom = false;
            return Task.CompletedTask;
        };
        connection.Reconnected += _ => Rejoin();
    }

    public string Name { get; }
    public long Acknowledged { get; private set; }
    public long Duplicates { get; private set; }
    public long Rejoins { get; private set; }
    public long Failed { get; private set; }

    /// <summary>Refused moves by error code, over all players.</summary>
    public static System.Collections.Concurrent.ConcurrentDictionary<RoomErrorCode, int> Refusals { get; } = new();

    /// <summary>Moves of the other player this one has received (turn keys), for the loss count.</summary>
    public IReadOnlySet<string> Received => _moves;

    public async Task Open(string room)
    {
        await _hub.Connection.StartAsync();
        var reply = await _hub.Connect(new ConnectRequest("1", null, _session));
        _identity = reply.Identity;
        var joined = await _hub.JoinOrCreateRoom(++_nextMessage, room, new RoomOptions(IsVisible: false), null);
        if (joined.Code != RoomErrorCode.Ok) throw new InvalidOperationException($"{Name}: join {joined.Code}");
        _room = room;
        _inRoom = true;
    }

    /// <summary>Sends move <paramref name="turn"/> unless the last one is still unanswered (then it is sent again instead).</summary>
    public async Task Move(int turn)
    {
        if (_unanswered is null)
        {
            var content = new Dictionary<string, EntryValue?>
            {
                ["move"] = EntryValue.Of($"{Name}:{turn}"),
                ["sent"] = EntryValue.Of(_timeline.Stamp.ToString(CultureInfo.InvariantCulture)),
            };
            _unanswered = (++_nextMessage, [RoomCall.RoomEntries(new() { ["LastTurn"] = EntryValue.Of(turn) }), RoomCall.Event(MoveEvent, content, true)]);
        }
        await SendUnanswered();
    }

    /// <summary>Abruptly closes the socket under the connection, as a cut network does.</summary>
    public void Cut() => _socket?.Abort();

    /// <summary>What the room holds in the end: every cached move, read in pages.</summary>
    public async Task<List<string>> RoomMoves()
    {
        var moves = new List<string>();
        long after = 0;
        for (var refused = 0; ;)
        {
            var page = await _hub.FetchCachedEvents(after, long.MaxValue);
            // Every player asks at once at the end: the server's budget for fetches refuses some for a moment.
            if (page.Code == RoomErrorCode.RateLimited && ++refused < 100)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(200));
                continue;
            }
            if (page.Code != RoomErrorCode.Ok) throw new InvalidOperationException($"{Name}: the room's moves: {page.Code}");
            moves.AddRange(page.Updates.Where(u => u.EventCode == MoveEvent).Select(u => u.Entries!["move"]!.AsString()));
            if (!page.More || page.Updates.Length == 0) return moves;
            after = page.Updates[^1].Sequence;
        }
    }

    /// <summary>Fetches what came after the last sequence seen without a gap, as a client does at a gap.</summary>
    public async Task CatchUp()
    {
        long after;
        lock (_gate) after = _contiguous;
        var page = await _hub.FetchSince(after);
        for (var refused = 0; page.Code == RoomErrorCode.RateLimited && refused < 100; refused++)
        {
            await Task.Delay(TimeSpan.FromMilliseconds(200));
            page = await _hub.FetchSince(after);
        }
        Receive(page.Updates);
        if (page.Snapshot is { } snapshot) Joined(snapshot);
    }

    private async Task SendUnanswered()
    {
        await _sending.WaitAsync();
        try
        {
            if (_unanswered is not { } pending || !_inRoom) return;
            var reply = await _hub.SendRoomCalls(pending.MessageId, pending.Calls);
            if (reply.Code == RoomErrorCode.Ok)
            {
                Acknowledged++;
                Receive(reply.Updates);
            }
            else if (reply.Code is RoomErrorCode.NotInRoom or RoomErrorCode.NotConnected)
            {
                // The connection was lost and made anew before the answer: not applied, sent again after the rejoin.
                Refusals.AddOrUpdate(reply.Code, 1, (_, n) => n + 1);
                return;
            }
            else
            {
                Failed++;
                Refusals.AddOrUpdate(reply.Code, 1, (_, n) => n + 1);
            }
            _unanswered = null;
        }
        catch (Exception)
        {
            // Unanswered: sent again, with the same id, once the connection is repaired.
        }
        finally
        {
            _sending.Release();
        }
    }

    /// <summary>Connects and rejoins on the repaired connection, trying again each second for the repair window.</summary>
    private async Task Rejoin()
    {
        var started = TimeProvider.System.GetTimestamp();
        var connected = false;
        while (TimeProvider.System.GetElapsedTime(started) < RoomTiming.Default.RepairWindow && _hub.Connection.State == HubConnectionState.Connected)
        {
            try
            {
                connected = connected || (await _hub.Connect(new ConnectRequest("1", _identity, _session))).Code is RoomErrorCode.Ok or RoomErrorCode.AlreadyConnected;
                long after;
                lock (_gate) after = _contiguous;
                if (connected && (await _hub.RejoinRoom(++_nextMessage, _room!, after)).Code == RoomErrorCode.Ok)
                {
                    Rejoins++;
                    _inRoom = true;
                    await SendUnanswered();
                    return;
                }
            }
            catch (Exception)
            {
                // Tried again below, or by the next repair.
            }
            await Task.Delay(TimeSpan.FromSeconds(1));
        }
    }

    /// <summary>A whole snapshot stands for every update up to its sequence; a continuation only for those it replays.</summary>
    private void Joined(RoomSnapshot snapshot)
    {
        if (!snapshot.ReplayIsContinuation)
        {
            lock (_gate)
            {
                _contiguous = Math.Max(_contiguous, snapshot.Sequence);
                _highest = Math.Max(_highest, snapshot.Sequence);
            }
        }
        Receive(snapshot.Replay);
    }

    private void Receive(IEnumerable<RoomUpdate> updates)
    {
        var gap = false;
        lock (_gate)
        {
            foreach (var update in updates)
            {
                if (!_sequences.Add(update.Sequence)) continue;
                gap |= update.Sequence > _highest + 1 && _highest > 0;
                _highest = Math.Max(_highest, update.Sequence);
                while (_sequences.Contains(_contiguous + 1)) _contiguous++;
                if (update.EventCode != MoveEvent || update.Entries?["move"]?.Text is not { } move || move.StartsWith(Name + ":", StringComparison.Ordinal)) continue;
                if (!_moves.Add(move)) Duplicates++;
                else _timeline.Delivered(long.Parse(update.Entries["sent"]!.Text!, CultureInfo.InvariantCulture));
            }
        }
        if (gap) _ = CatchUp().ContinueWith(_ => { }, TaskScheduler.Default);
    }

    public ValueTask DisposeAsync() => _hub.DisposeAsync();

    /// <summary>Repairs every quarter second for as long as the game's repair window lasts.</summary>
    private sealed class SteadyRetry : IRetryPolicy
    {
        public TimeSpan? NextRetryDelay(RetryContext context) =>
            context.ElapsedTime < RoomTiming.Default.RepairWindow ? TimeSpan.FromMilliseconds(250) : null;
    }
}
