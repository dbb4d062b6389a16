using Korvex.Protocol;
using Korvex.Server.Rooms.Grains;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Korvex.Server.Rooms;

/// <summary>
/// The <c>/rooms</c> hub. It only checks calls (connected, within budget, well formed) and hands
/// them to the player's grain, or room calls straight to the room the connection is in; all room
/// state lives in grains.
/// </summary>
public sealed class RoomHub(
    IGrainFactory grains, ConnectionTracker tracker, HubRoomNotifier notifier, ServerBudget budget, IOptions<RoomsOptions> options, TimeProvider time)
    : Hub<IRoomClient>, IRoomHub
{
    private const string PlayerItem = "player";
    private const string BucketItem = "bucket";
    private readonly RoomsOptions _options = options.Value;
    private readonly CallRules _rules = new(options.Value);

    public override Task OnConnectedAsync()
    {
        Context.Items[BucketItem] = new TokenBucket(_options.CallsPerSecond, _options.CallBurst, time);
        tracker.Opened();
        notifier.Opened(Context.ConnectionId, Context.Abort);
        return Task.CompletedTask;
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        tracker.Closed();
        notifier.Closed(Context.ConnectionId);
        if (TryPlayer(out var link)) await link.Player.Detach(Context.ConnectionId);
    }

    public async Task<ConnectReply> Connect(ConnectRequest request)
    {
        if (!TakeToken()) return new ConnectReply(RoomErrorCode.RateLimited);
        if (Watched is { Admitted: false } crowded)
        {
            crowded.Refused();
            return new ConnectReply(RoomErrorCode.RateLimited);
        }
        if (request is null || request.GameVersion is null) return new ConnectReply(RoomErrorCode.Malformed);
        if (Context.Items.ContainsKey(PlayerItem)) return new ConnectReply(RoomErrorCode.AlreadyConnected);
        if (request.GameVersion != _options.GameVersion) return new ConnectReply(RoomErrorCode.VersionMismatch);
        var issued = request.Identity is null ? IdentitySecret.Create() : null;
        var key = IdentitySecret.KeyOf(request.Identity ?? issued!);
        if (key is null) return new ConnectReply(RoomErrorCode.Malformed);
        var player = grains.GetGrain<IPlayerGrain>(key);
        var kept = await player.Attach(Context.ConnectionId, request.Session);
        // The reference is kept for the connection's calls: making one resolves the grain type anew each time.
        Context.Items[PlayerItem] = new PlayerLink(player, key);
        Watched?.Connected();
        return new ConnectReply(RoomErrorCode.Ok, issued, ServerClock.Now(time), kept);
    }

    public Task<int> GetServerTime() =>
        TakeToken() ? Task.FromResult(ServerClock.Now(time)) : throw new HubException(nameof(RoomErrorCode.RateLimited));

    public Task<CallReply> SetNickName(long messageId, string nickName) =>
        Call(_rules.CheckNickName(nickName), (p, c) => p.SetNickName(c, messageId, nickName));

    public Task<CallReply> JoinLobby(long messageId, string lobby) =>
        Call(_rules.CheckLobby(lobby), (p, c) => p.JoinLobby(c, messageId, lobby));

    public Task<CallReply> LeaveLobby(long messageId) =>
        Call(null, (p, c) => p.LeaveLobby(c, messageId));

    public Task<CallReply> JoinRandomRoom(long messageId) =>
        Entering(Call(null, (p, c) => p.JoinRandom(c, messageId), expensive: true));

    public Task<CallReply> JoinRoom(long messageId, string roomName) =>
        Entering(Call(_rules.CheckName(roomName, "room name"), (p, c) => p.Enter(c, messageId, EnterMode.Join, roomName, null, null), expensive: true));

    public Task<CallReply> CreateRoom(long messageId, string roomName, RoomOptions options, string? lobby) =>
        Entering(Call(CheckCreate(roomName, options, lobby), (p, c) => p.Enter(c, messageId, EnterMode.Create, roomName, options, lobby), expensive: true));

    public Task<CallReply> JoinOrCreateRoom(long messageId, string roomName, RoomOptions options, string? lobby) =>
        Entering(Call(CheckCreate(roomName, options, lobby), (p, c) => p.Enter(c, messageId, EnterMode.JoinOrCreate, roomName, options, lobby), expensive: true));

    public Task<CallReply> RejoinRoom(long messageId, string roomName, long afterSequence) =>
        Entering(Call(_rules.CheckName(roomName, "room name"), (p, c) => p.Rejoin(c, messageId, roomName, afterSequence), expensive: true));

    public Task<CallReply> LeaveRoom(long messageId, bool keepPlace)
    {
        if (TryPlayer(out var link)) link.Room = null;
        return Call(null, (p, c) => p.Leave(c, messageId, keepPlace));
    }

    public Task<CallReply> SetRoomEntries(long messageId, Dictionary<string, EntryValue?> entries) =>
        RoomCall(_rules.CheckEntries(entries, allowRemoval: true),
            (r, k, c) => r.SetRoomEntries(k, c, messageId, entries),
            (p, c) => p.SetRoomEntries(c, messageId, entries));

    public Task<CallReply> SetPlayerEntries(long messageId, int actorNumber, Dictionary<string, EntryValue?> entries) =>
        Call(_rules.CheckEntries(entries, allowRemoval: true), (p, c) => p.SetPlayerEntries(c, messageId, actorNumber, entries));

    public Task<CallReply> SetScene(long messageId, string scene) =>
        RoomCall(_rules.CheckName(scene, "scene name"),
            (r, k, c) => r.SetScene(k, c, messageId, scene),
            (p, c) => p.SetScene(c, messageId, scene));

    public Task<CallReply> RaiseEvent(long messageId, byte eventCode, Dictionary<string, EntryValue?> content, bool addToCache) =>
        RoomCall(_rules.CheckEntries(content, allowRemoval: false),
            (r, k, c) => r.RaiseEvent(k, c, messageId, eventCode, content, addToCache),
            (p, c) => p.RaiseEvent(c, messageId, eventCode, content, addToCache));

    public async Task<FetchReply> FetchSince(long afterSequence)
    {
        if (!TakeToken()) return new FetchReply(RoomErrorCode.RateLimited, []);
        if (!TryPlayer(out var link)) return new FetchReply(RoomErrorCode.NotConnected, []);
        if (!budget.TryTake()) return new FetchReply(RoomErrorCode.RateLimited, []);
        return await link.Player.FetchSince(Context.ConnectionId, afterSequence);
    }

    public async Task<RoomList> GetRoomList(string lobby)
    {
        if (!TakeToken()) return new RoomList(RoomErrorCode.RateLimited, lobby, []);
        if (!TryPlayer(out _)) return new RoomList(RoomErrorCode.NotConnected, lobby, []);
        if (_rules.CheckLobby(lobby) is not null) return new RoomList(RoomErrorCode.Malformed, "", []);
        return await grains.Lobby(lobby).List();
    }

    private CallReply? CheckCreate(string roomName, RoomOptions options, string? lobby) =>
        _rules.CheckName(roomName, "room name") ?? _rules.CheckOptions(options) ?? (lobby is null ? null : _rules.CheckLobby(lobby));

    /// <summary>
    /// The common path of a state-changing call: budget, connection, argument check, the server's
    /// budget when the call builds and sends room state, then the grain.
    /// </summary>
    private async Task<CallReply> Call(CallReply? invalid, Func<IPlayerGrain, string, Task<CallReply>> call, bool expensive = false)
    {
        if (Refusal(invalid, out var link) is { } refused) return refused;
        if (expensive && !budget.TryTake()) return CallReply.Fail(RoomErrorCode.RateLimited, "the server is busy");
        return await Delivered(await call(link.Player, Context.ConnectionId));
    }

    /// <summary>
    /// A room call goes straight to the connection's room; a null answer means it holds no active place
    /// there, and the player's grain answers (and dedupes) as for any other call.
    /// </summary>
    private async Task<CallReply> RoomCall(
        CallReply? invalid,
        Func<IRoomGrain, string, string, Task<CallReply?>> inRoom,
        Func<IPlayerGrain, string, Task<CallReply>> viaPlayer)
    {
        if (Refusal(invalid, out var link) is { } refused) return refused;
        var connection = Context.ConnectionId;
        var reply = link.Room is { } room ? await inRoom(room, link.Key, connection) : null;
        if (reply is null)
        {
            link.Room = null;
            reply = await viaPlayer(link.Player, connection);
        }
        return await Delivered(reply);
    }

    /// <summary>Budget, connection and argument check of a state-changing call; null when it may go on.</summary>
    private CallReply? Refusal(CallReply? invalid, out PlayerLink link)
    {
        if (!TakeToken())
        {
            link = null!;
            return CallReply.Fail(RoomErrorCode.RateLimited, "too many calls");
        }
        if (!TryPlayer(out link)) return CallReply.Fail(RoomErrorCode.NotConnected, "call Connect first");
        return invalid;
    }

    /// <summary>A successful entry sends the connection's room calls straight to that room from now on.</summary>
    private async Task<CallReply> Entering(Task<CallReply> call)
    {
        var reply = await call;
        if (reply.Code == RoomErrorCode.Ok && reply.RoomName is { } room && TryPlayer(out var link))
            link.Room = grains.GetGrain<IRoomGrain>(room);
        return reply;
    }

    /// <summary>What the call sent this client reaches it before the reply, as when grains sent directly.</summary>
    private async Task<CallReply> Delivered(CallReply reply)
    {
        await notifier.Drained(Context.ConnectionId);
        return reply;
    }

    private WatchedConnection? Watched => Context.Features.Get<WatchedConnection>();

    private bool TakeToken() => Context.Items[BucketItem] is TokenBucket bucket && bucket.TryTake();

    private bool TryPlayer(out PlayerLink link)
    {
        link = Context.Items.TryGetValue(PlayerItem, out var item) ? (PlayerLink)item! : null!;
        return link is not null;
    }
}
