using Korvex.Protocol;
using Korvex.Server.Rooms.Grains;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;

namespace Korvex.Server.Rooms;

/// <summary>
/// The <c>/rooms</c> hub. It only checks calls (connected, within budget, well formed) and hands
/// them to the player's grain; all room state lives in grains.
/// </summary>
public sealed class RoomHub(IGrainFactory grains, ConnectionTracker tracker, HubRoomNotifier notifier, IOptions<RoomsOptions> options, TimeProvider time)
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
        if (TryPlayer(out var player)) await player.Detach(Context.ConnectionId);
    }

    public async Task<ConnectReply> Connect(ConnectRequest request)
    {
        if (!TakeToken()) return new ConnectReply(RoomErrorCode.RateLimited);
        if (request is null || request.GameVersion is null) return new ConnectReply(RoomErrorCode.Malformed);
        if (Context.Items.ContainsKey(PlayerItem)) return new ConnectReply(RoomErrorCode.AlreadyConnected);
        if (request.GameVersion != _options.GameVersion) return new ConnectReply(RoomErrorCode.VersionMismatch);
        var issued = request.Identity is null ? IdentitySecret.Create() : null;
        var key = IdentitySecret.KeyOf(request.Identity ?? issued!);
        if (key is null) return new ConnectReply(RoomErrorCode.Malformed);
        var player = grains.GetGrain<IPlayerGrain>(key);
        var kept = await player.Attach(Context.ConnectionId, request.Session);
        // The reference is kept for the connection's calls: making one resolves the grain type anew each time.
        Context.Items[PlayerItem] = player;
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
        Call(null, (p, c) => p.JoinRandom(c, messageId));

    public Task<CallReply> JoinRoom(long messageId, string roomName) =>
        Call(_rules.CheckName(roomName, "room name"), (p, c) => p.Enter(c, messageId, EnterMode.Join, roomName, null, null));

    public Task<CallReply> CreateRoom(long messageId, string roomName, RoomOptions options, string? lobby) =>
        Call(CheckCreate(roomName, options, lobby), (p, c) => p.Enter(c, messageId, EnterMode.Create, roomName, options, lobby));

    public Task<CallReply> JoinOrCreateRoom(long messageId, string roomName, RoomOptions options, string? lobby) =>
        Call(CheckCreate(roomName, options, lobby), (p, c) => p.Enter(c, messageId, EnterMode.JoinOrCreate, roomName, options, lobby));

    public Task<CallReply> RejoinRoom(long messageId, string roomName, long afterSequence) =>
        Call(_rules.CheckName(roomName, "room name"), (p, c) => p.Rejoin(c, messageId, roomName, afterSequence));

    public Task<CallReply> LeaveRoom(long messageId, bool keepPlace) =>
        Call(null, (p, c) => p.Leave(c, messageId, keepPlace));

    public Task<CallReply> SetRoomEntries(long messageId, Dictionary<string, EntryValue?> entries) =>
        Call(_rules.CheckEntries(entries, allowRemoval: true), (p, c) => p.SetRoomEntries(c, messageId, entries));

    public Task<CallReply> SetPlayerEntries(long messageId, int actorNumber, Dictionary<string, EntryValue?> entries) =>
        Call(_rules.CheckEntries(entries, allowRemoval: true), (p, c) => p.SetPlayerEntries(c, messageId, actorNumber, entries));

    public Task<CallReply> SetScene(long messageId, string scene) =>
        Call(_rules.CheckName(scene, "scene name"), (p, c) => p.SetScene(c, messageId, scene));

    public Task<CallReply> RaiseEvent(long messageId, byte eventCode, Dictionary<string, EntryValue?> content, bool addToCache) =>
        Call(_rules.CheckEntries(content, allowRemoval: false), (p, c) => p.RaiseEvent(c, messageId, eventCode, content, addToCache));

    public async Task<FetchReply> FetchSince(long afterSequence)
    {
        if (!TakeToken()) return new FetchReply(RoomErrorCode.RateLimited, []);
        if (!TryPlayer(out var player)) return new FetchReply(RoomErrorCode.NotConnected, []);
        return await player.FetchSince(Context.ConnectionId, afterSequence);
    }

    public async Task<RoomList> GetRoomList(string lobby)
    {
        if (!TakeToken()) return new RoomList(RoomErrorCode.RateLimited, lobby, []);
        if (!TryPlayer(out _)) return new RoomList(RoomErrorCode.NotConnected, lobby, []);
        if (!RoomNames.IsValidLobby(lobby)) return new RoomList(RoomErrorCode.Malformed, "", []);
        return await grains.Lobby(lobby).List();
    }

    private CallReply? CheckCreate(string roomName, RoomOptions options, string? lobby) =>
        _rules.CheckName(roomName, "room name") ?? _rules.CheckOptions(options) ?? (lobby is null ? null : _rules.CheckLobby(lobby));

    /// <summary>The common path of a state-changing call: budget, connection, argument check, then the grain.</summary>
    private async Task<CallReply> Call(CallReply? invalid, Func<IPlayerGrain, string, Task<CallReply>> call)
    {
        if (!TakeToken()) return CallReply.Fail(RoomErrorCode.RateLimited, "too many calls");
        if (!TryPlayer(out var player)) return CallReply.Fail(RoomErrorCode.NotConnected, "call Connect first");
        if (invalid is not null) return invalid;
        var reply = await call(player, Context.ConnectionId);
        // What the call sent this client reaches it before the reply, as when grains sent directly.
        await notifier.Drained(Context.ConnectionId);
        return reply;
    }

    private bool TakeToken() => Context.Items[BucketItem] is TokenBucket bucket && bucket.TryTake();

    private bool TryPlayer(out IPlayerGrain player)
    {
        player = Context.Items.TryGetValue(PlayerItem, out var item) ? (IPlayerGrain)item! : null!;
        return player is not null;
    }
}
