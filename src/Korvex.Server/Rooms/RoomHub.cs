using Korvex.Protocol;
using Korvex.Server.Rooms.Grains;
using Microsoft.AspNetCore.SignalR;

namespace Korvex.Server.Rooms;

/// <summary>
/// The <c>/rooms</c> hub. It only checks calls (connected, within budget, well formed) and hands
/// them to the player's grain, or room calls and fetches to the room the connection is in; all room
/// state lives in grains. A call takes a token (one per room call of a batch) and then as many more
/// as what it made the server send. A call refused for the budget is answered before anything
/// else is looked at, and a connection that keeps calling while refused is closed.
/// </summary>
public sealed class RoomHub(
    IGrainFactory grains, ConnectionTracker tracker, ServerBudget budget, HubAccounts accounts,
    RoomsOptions options, CallRules rules, RoomCallRules roomCalls, TimeProvider time)
    : Hub<IRoomClient>, IRoomHub
{
    // Refusals are answered with the same objects every time: a flood of them allocates nothing of its own here.
    private static readonly CallReply TooManyCalls = CallReply.Fail(RoomErrorCode.RateLimited, "too many calls");
    private static readonly Task<CallReply> TooManyCallsTask = Task.FromResult(TooManyCalls);
    private static readonly Task<RoomCallsReply> TooManyRoomCalls = Task.FromResult(RoomCallsReply.Fail(RoomErrorCode.RateLimited, "too many calls"));
    private static readonly Task<FetchReply> TooManyFetches = Task.FromResult(new FetchReply(RoomErrorCode.RateLimited, []));
    private static readonly CallReply ServerBusy = CallReply.Fail(RoomErrorCode.RateLimited, "the server is busy");
    private static readonly FetchReply ServerBusyFetch = new(RoomErrorCode.RateLimited, []);
    private RoomConnection? _connection;

    public override Task OnConnectedAsync()
    {
        tracker.Opened();
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        tracker.Closed();
        Connection.Outbox.Close();
        if (TryPlayer(out var link)) await link.Player.Detach(Context.ConnectionId);
    }

    /// <summary>While a <c>Connect</c> is answered the handshake time is not held against the connection.</summary>
    public async Task<ConnectReply> Connect(ConnectRequest request)
    {
        var connection = Connection;
        connection.Connecting(true);
        try
        {
            return await ConnectOnce(connection, request);
        }
        finally
        {
            connection.Connecting(false);
        }
    }

    private async Task<ConnectReply> ConnectOnce(RoomConnection connection, ConnectRequest request)
    {
        if (!TakeToken()) return new ConnectReply(RoomErrorCode.RateLimited);
        if (!connection.Admitted)
        {
            connection.Retire();
            return new ConnectReply(RoomErrorCode.RateLimited);
        }
        if (request is null || request.GameVersion is null) return new ConnectReply(RoomErrorCode.Malformed);
        if (connection.Player is not null) return new ConnectReply(RoomErrorCode.AlreadyConnected);
        if (request.GameVersion != options.GameVersion) return new ConnectReply(RoomErrorCode.VersionMismatch);
        var http = Context.GetHttpContext()?.Request;
        if (await accounts.Find(http, Context.ConnectionAborted) is not { } account)
        {
            connection.Retire();
            return new ConnectReply(RoomErrorCode.Unauthorized);
        }
        // A signed-in player is its account, from any machine; the others prove themselves with their secret.
        var issued = account.Key is null && request.Identity is null ? IdentitySecret.Create() : null;
        var key = account.Key ?? IdentitySecret.KeyOf(request.Identity ?? issued!);
        if (key is null) return new ConnectReply(RoomErrorCode.Malformed);
        var player = grains.GetGrain<IPlayerGrain>(key);
        var kept = await player.Attach(Context.ConnectionId, request.Session, account.DisplayName);
        // The reference is kept for the connection's calls: making one resolves the grain type anew each time.
        connection.Player = new PlayerLink(player, key);
        connection.Connected();
        HubAccounts.Forget(http);
        return new ConnectReply(RoomErrorCode.Ok, issued, ServerClock.Now(time), kept, account.DisplayName);
    }

    public Task<int> GetServerTime() =>
        TakeToken() ? Task.FromResult(ServerClock.Now(time)) : throw new HubException(nameof(RoomErrorCode.RateLimited));

    public Task<CallReply> SetNickName(long messageId, string nickName) =>
        !TakeToken() ? TooManyCallsTask : Call(rules.CheckNickName(nickName), (p, c) => p.SetNickName(c, messageId, nickName));

    public Task<CallReply> JoinLobby(long messageId, string lobby) =>
        !TakeToken() ? TooManyCallsTask : Call(rules.CheckLobby(lobby), (p, c) => p.JoinLobby(c, messageId, lobby));

    public Task<CallReply> LeaveLobby(long messageId) =>
        !TakeToken() ? TooManyCallsTask : Call(null, (p, c) => p.LeaveLobby(c, messageId));

    public Task<CallReply> JoinRandomRoom(long messageId) =>
        !TakeToken() ? TooManyCallsTask : Entering(null, (p, c) => p.JoinRandom(c, messageId));

    public Task<CallReply> JoinRoom(long messageId, string roomName) =>
        !TakeToken() ? TooManyCallsTask
        : Entering(rules.CheckName(roomName, "room name"), (p, c) => p.Enter(c, messageId, EnterMode.Join, roomName, null, null));

    public Task<CallReply> CreateRoom(long messageId, string roomName, RoomOptions options, string? lobby) =>
        !TakeToken() ? TooManyCallsTask
        : Entering(CheckCreate(roomName, options, lobby), (p, c) => p.Enter(c, messageId, EnterMode.Create, roomName, options, lobby));

    public Task<CallReply> JoinOrCreateRoom(long messageId, string roomName, RoomOptions options, string? lobby) =>
        !TakeToken() ? TooManyCallsTask
        : Entering(CheckCreate(roomName, options, lobby), (p, c) => p.Enter(c, messageId, EnterMode.JoinOrCreate, roomName, options, lobby));

    public Task<CallReply> RejoinRoom(long messageId, string roomName, long afterSequence) =>
        !TakeToken() ? TooManyCallsTask
        : Entering(rules.CheckName(roomName, "room name"), (p, c) => p.Rejoin(c, messageId, roomName, afterSequence));

    public Task<CallReply> LeaveRoom(long messageId, bool keepPlace) =>
        !TakeToken() ? TooManyCallsTask : Leave(messageId, keepPlace);

    public Task<CallReply> SetPlayerEntries(long messageId, int actorNumber, Dictionary<string, EntryValue?> entries) =>
        !TakeToken() ? TooManyCallsTask
        : Call(rules.CheckEntries(entries, allowRemoval: true), (p, c) => p.SetPlayerEntries(c, messageId, actorNumber, EntryTables.Portable(entries)));

    /// <summary>
    /// Straight to the connection's room; the reply does not wait for the outbox, as it carries the
    /// writer's own updates and the client orders them with the rest by sequence number.
    /// </summary>
    public Task<RoomCallsReply> SendRoomCalls(long messageId, RoomCall[] calls) =>
        !TakeTokens(Math.Max(1, calls?.Length ?? 0)) ? TooManyRoomCalls : RoomCalls(messageId, calls);

    public Task<FetchReply> FetchSince(long afterSequence) =>
        !TakeToken() ? TooManyFetches : Fetch((room, key, connection) => room.FetchSince(key, connection, afterSequence));

    public Task<FetchReply> FetchCachedEvents(long afterSequence, long upToSequence) =>
        !TakeToken() ? TooManyFetches : Fetch((room, key, connection) => room.FetchCachedEvents(key, connection, afterSequence, upToSequence));

    public async Task<RoomList> GetRoomList(string lobby)
    {
        if (!TakeToken()) return new RoomList(RoomErrorCode.RateLimited, lobby, []);
        if (!TryPlayer(out _)) return new RoomList(RoomErrorCode.NotConnected, lobby, []);
        if (rules.CheckLobby(lobby) is not null) return new RoomList(RoomErrorCode.Malformed, "", []);
        return await grains.Lobby(lobby).List();
    }

    private async Task<CallReply> Leave(long messageId, bool keepPlace)
    {
        var reply = await Call(null, (p, c) => p.Leave(c, messageId, keepPlace));
        // A refused leave keeps the connection in its room, and its room calls going there.
        if (reply.Code is RoomErrorCode.Ok or RoomErrorCode.NotInRoom && TryPlayer(out var link)) link.Room = null;
        // What the room sent before the leave reaches the client before the reply.
        await Connection.Outbox.Drained();
        return reply;
    }

    private async Task<RoomCallsReply> RoomCalls(long messageId, RoomCall[]? calls)
    {
        if (!TryPlayer(out var link)) return RoomCallsReply.Fail(RoomErrorCode.NotConnected, "call Connect first");
        if (roomCalls.Check(calls) is { } invalid) return invalid;
        if (messageId <= 0) return RoomCallsReply.Fail(RoomErrorCode.Malformed, "message ids start at 1");
        if (link.Room is not { } room) return RoomCallsReply.Fail(RoomErrorCode.NotInRoom, "not in a room");
        return await room.Apply(link.Key, Context.ConnectionId, messageId, calls!);
    }

    private CallReply? CheckCreate(string roomName, RoomOptions options, string? lobby) =>
        rules.CheckName(roomName, "room name") ?? rules.CheckOptions(options) ?? (lobby is null ? null : rules.CheckLobby(lobby));

    /// <summary>The common path of a state-changing call whose tokens were taken: connection, argument check, then the grain.</summary>
    private async Task<CallReply> Call(CallReply? invalid, Func<IPlayerGrain, string, Task<CallReply>> call)
    {
        if (Refusal(invalid, out var link) is { } refused) return refused;
        return await call(link.Player, Context.ConnectionId);
    }

    /// <summary>
    /// A call that may enter a room: it pays for the snapshot it made the server send, a successful
    /// one sends the connection's room calls to that room from now on, and its reply waits until the
    /// snapshot has been written to the connection, so the client holds the room when it reads it.
    /// Building and sending a snapshot draws on the server's budget as well as the connection's.
    /// </summary>
    private async Task<CallReply> Entering(CallReply? invalid, Func<IPlayerGrain, string, Task<Costed<CallReply>>> call)
    {
        if (Refusal(invalid, out var link) is { } refused) return refused;
        if (!budget.TryTake()) return ServerBusy;
        var (reply, cost) = await call(link.Player, Context.ConnectionId);
        Charge(cost);
        if (reply.Code == RoomErrorCode.Ok && reply.RoomName is { } room) link.Room = grains.GetGrain<IRoomGrain>(room);
        await Connection.Outbox.Drained();
        return reply;
    }

    /// <summary>A fetch from the connection's room whose token was taken, paid for by what it sends.</summary>
    private async Task<FetchReply> Fetch(Func<IRoomGrain, string, string, Task<Costed<FetchReply>>> fetch)
    {
        if (!TryPlayer(out var link)) return new FetchReply(RoomErrorCode.NotConnected, []);
        if (link.Room is not { } room) return new FetchReply(RoomErrorCode.NotInRoom, []);
        if (!budget.TryTake()) return ServerBusyFetch;
        var (reply, cost) = await fetch(room, link.Key, Context.ConnectionId);
        Charge(cost);
        return reply;
    }

    /// <summary>Connection and argument check of a state-changing call; null when it may go on.</summary>
    private CallReply? Refusal(CallReply? invalid, out PlayerLink link) =>
        !TryPlayer(out link) ? CallReply.Fail(RoomErrorCode.NotConnected, "call Connect first") : invalid;

    /// <summary>What a call made the server send, taken from the connection's budget and the server's after the call.</summary>
    private void Charge(CallCost cost)
    {
        var tokens = cost.Tokens(options);
        Connection.Budget.Charge(tokens);
        budget.Charge(tokens);
    }

    /// <summary>What the room server keeps of this call's connection, set by the connection guard in front of the hub.</summary>
    private RoomConnection Connection => _connection ??=
        Context.Features.Get<RoomConnection>() ?? throw new InvalidOperationException("the room hub runs behind its connection guard");

    private bool TakeToken() => TakeTokens(1);

    /// <summary>Takes from the connection's budget; a connection refused too often is closed.</summary>
    private bool TakeTokens(int count)
    {
        var own = Connection.Budget;
        if (own.TryTake(count)) return true;
        if (own.Refused()) Context.Abort();
        return false;
    }

    private bool TryPlayer(out PlayerLink link)
    {
        link = Connection.Player!;
        return link is not null;
    }
}
