using System.Security.Cryptography;
using Korvex.Engine.Core;
using Korvex.Hosted;
using Korvex.Protocol;
using MessagePack;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using HostedRoomOptions = Korvex.Hosted.RoomOptions;
using WireRoomOptions = Korvex.Protocol.RoomOptions;

namespace Korvex.Platform.Rooms;

/// <summary>
/// The room service over our room server. Everything the hub sends is queued onto the main thread and
/// applied there in the room's sequence order; a gap is filled by asking for what was missed. Every
/// state-changing call carries a message id and is kept until acknowledged, so that after a dropped
/// connection is repaired (reconnect, rejoin by identity, resend) nothing is lost or applied twice, and
/// the game never hears of the drop. While a synchronised scene loads, notifications wait until its
/// objects have started.
/// </summary>
public sealed class OnlineRoomClient : IRoomService, IAsyncDisposable
{
    private readonly EngineHost _host;
    private readonly RoomNotifier _notifier;
    private readonly RoomClientSettings _settings;
    private readonly ILogger _log;
    private readonly ServerClockEstimate _clock = new();
    private readonly long _session = NewSession();
    private readonly SortedDictionary<long, OutgoingCall> _unacknowledged = [];
    private readonly Queue<Action> _held = new();
    private readonly RoomPlayer _local = new(isLocal: true);
    private HubConnection? _hub;
    private CancellationTokenSource? _clockSync;
    private long _nextMessageId;
    private bool _linkReady;
    private bool _pumpPosted;
    private string? _rejoinAfterConnect;
    private RoomMirror? _mirror;
    private RoomMirror? _kept;
    private Scene? _keptScene;
    private string? _placeOnServer;
    private bool _fetching;
    private bool _repairing;

    public OnlineRoomClient(EngineHost host, RoomClientSettings? settings = null, RoomNotifier? notifier = null)
    {
        _host = host;
        _settings = settings ?? new RoomClientSettings();
        _notifier = notifier ?? new RoomNotifier(host.MainThread);
        _log = host.LoggerFactory.CreateLogger<OnlineRoomClient>();
    }

    public ClientState State { get; private set; } = ClientState.NotYetConnected;

    public bool IsConnected => State is ClientState.ConnectedToMaster or ClientState.JoiningLobby or ClientState.JoinedLobby
        or ClientState.Joining or ClientState.Joined or ClientState.Leaving;

    public bool InLobby => State == ClientState.JoinedLobby;

    public bool InRoom => _mirror is not null;

    public string CurrentLobbyName { get; private set; } = "";

    /// <summary>Always off; the <see cref="RoomService"/> facade switches to the offline room.</summary>
    public bool OfflineMode
    {
        get => false;
        set
        {
            if (value)
            {
                throw new NotSupportedException("The online client has no offline mode; use RoomService.");
            }
        }
    }

    public string GameVersion { get; set; } = "";

    public string NickName
    {
        get => _local.NickName;
        set
        {
            _local.NickName = value;
            if (IsConnected)
            {
                Send(nameof(IRoomHub.SetNickName), [value], WarnOnFailure);
            }
        }
    }

    public bool AutomaticallySyncScene { get; set; }

    /// <summary>The estimated server clock: the last round-trip-corrected sample advanced by local time.</summary>
    public int ServerTimestamp => _clock.Now;

    public IRoom? CurrentRoom => _mirror?.Room;

    public IRoomPlayer LocalPlayer => _local;

    public bool IsMasterClient => InRoom && _local.IsMasterClient;

    public IReadOnlyList<IRoomPlayer> OtherPlayers => _mirror?.Others ?? [];

    public IRoomPlayer? GetPlayer(int actorNumber) => _mirror?.GetPlayer(actorNumber);

    public void AddCallbackTarget(IRoomCallbacks target) => _notifier.Add(target);

    public void RemoveCallbackTarget(IRoomCallbacks target) => _notifier.Remove(target);

    public bool ConnectUsingSettings()
    {
        if (State is not (ClientState.NotYetConnected or ClientState.Disconnected))
        {
            return false;
        }
        State = ClientState.Connecting;
        var hub = BuildHub();
        _hub = hub;
        _ = OpenAsync(hub);
        return true;
    }

    /// <summary>Connects again if needed and takes back the place in the room last left or lost.</summary>
    public bool ReconnectAndRejoin()
    {
        var room = _kept?.Room.Name ?? _placeOnServer;
        if (room is null || InRoom)
        {
            return false;
        }
        if (IsConnected)
        {
            return RejoinRoom(room);
        }
        _rejoinAfterConnect = room;
        return ConnectUsingSettings();
    }

    public void Disconnect()
    {
        if (State is ClientState.NotYetConnected or ClientState.Disconnected or ClientState.Disconnecting)
        {
            return;
        }
        State = ClientState.Disconnecting;
        var hub = _hub;
        // Forgetting the connection first makes its own closing notice a stale one.
        _hub = null;
        _ = CloseAsync(hub).ContinueWith(_ => Inbound(() => Finish(DisconnectCause.DisconnectByClientLogic)), TaskScheduler.Default);
    }

    public bool JoinLobby(string? lobbyName = null)
    {
        if (!IsConnected || InRoom || State is ClientState.Joining or ClientState.JoiningLobby)
        {
            return false;
        }
        var lobby = lobbyName ?? LobbyNames.Default;
        var before = State;
        State = ClientState.JoiningLobby;
        Send(nameof(IRoomHub.JoinLobby), [lobby], reply =>
        {
            if (reply.Code != RoomErrorCode.Ok)
            {
                State = before;
                _log.LogWarning("Joining lobby '{Lobby}' failed: {Code} {Message}", lobby, reply.Code, reply.Message);
                return;
            }
            CurrentLobbyName = lobby;
            State = ClientState.JoinedLobby;
            _notifier.Deliver(t => t.OnJoinedLobby());
        });
        return true;
    }

    public bool LeaveLobby()
    {
        if (!InLobby)
        {
            return false;
        }
        Send(nameof(IRoomHub.LeaveLobby), [], _ =>
        {
            CurrentLobbyName = "";
            if (State == ClientState.JoinedLobby)
            {
                State = ClientState.ConnectedToMaster;
            }
            _notifier.Deliver(t => t.OnLeftLobby());
        });
        return true;
    }

    public bool JoinRandomRoom() =>
        Join(nameof(IRoomHub.JoinRandomRoom), [], (t, code, message) => t.OnJoinRandomFailed(code, message));

    public bool JoinRoom(string roomName) =>
        Join(nameof(IRoomHub.JoinRoom), [roomName], (t, code, message) => t.OnJoinRoomFailed(code, message));

    public bool RejoinRoom(string roomName)
    {
        var after = CanContinue(roomName) ? _kept!.Sequence : -1;
        return Join(nameof(IRoomHub.RejoinRoom), [roomName, after], (t, code, message) => t.OnJoinRoomFailed(code, message));
    }

    public bool CreateRoom(string roomName, HostedRoomOptions options, string? lobbyName = null) =>
        Join(nameof(IRoomHub.CreateRoom), [roomName, ToWire(options), lobbyName], (t, code, message) => t.OnCreateRoomFailed(code, message));

    public bool JoinOrCreateRoom(string roomName, HostedRoomOptions options, string? lobbyName = null) =>
        Join(nameof(IRoomHub.JoinOrCreateRoom), [roomName, ToWire(options), lobbyName], (t, code, message) => t.OnJoinRoomFailed(code, message));

    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (!InRoom || State == ClientState.Leaving)
        {
            return false;
        }
        State = ClientState.Leaving;
        Send(nameof(IRoomHub.LeaveRoom), [becomeInactive], _ =>
        {
            LeaveLocally(keepForRejoin: becomeInactive);
            State = ClientState.ConnectedToMaster;
            _notifier.Deliver(t => t.OnLeftRoom());
            _notifier.Deliver(t => t.OnConnectedToMaster());
        });
        return true;
    }

    public bool SetRoomEntries(IReadOnlyDictionary<string, object?> entries)
    {
        EntryTables.Validate(entries, nameof(entries));
        if (_mirror is null)
        {
            return false;
        }
        // Applied here at once so that the writer reads its own value; the server's echo re-applies it in room order.
        EntryTables.Merge(_mirror.Room.Table, entries);
        SendRoomCall(RoomCall.RoomEntries(EntryWire.ToWire(entries)));
        return true;
    }

    public bool SetLocalPlayerEntries(IReadOnlyDictionary<string, object?> entries)
    {
        EntryTables.Validate(entries, nameof(entries));
        EntryTables.Merge(_local.Table, entries);
        if (InRoom)
        {
            SendRoomCall(RoomCall.PlayerEntries(0, EntryWire.ToWire(entries)));
        }
        else if (IsConnected)
        {
            Send(nameof(IRoomHub.SetPlayerEntries), [0, EntryWire.ToWire(entries)], WarnOnFailure);
        }
        return true;
    }

    /// <summary>Sends to every other member; every room event is delivered reliably and in order.</summary>
    public bool RaiseEvent(byte code, object? content, EventCaching caching, bool reliable)
    {
        EntryTables.ValidateContent(content, nameof(content));
        if (_mirror is null)
        {
            return false;
        }
        SendRoomCall(RoomCall.Event(code, EntryWire.ContentToWire(content), caching == EventCaching.AddToRoomCache));
        return true;
    }

    public void LoadLevel(string sceneName)
    {
        _host.Scenes.Load(sceneName);
        if (InRoom && IsMasterClient && AutomaticallySyncScene)
        {
            SendRoomCall(RoomCall.Scene(sceneName));
        }
    }

    public async ValueTask DisposeAsync() => await CloseAsync(_hub);

    private HubConnection BuildHub()
    {
        var hub = new HubConnectionBuilder()
            .WithUrl(_settings.ServerUrl)
            .AddMessagePackProtocol(o => o.SerializerOptions = o.SerializerOptions.WithSecurity(MessagePackSecurity.UntrustedData))
            .WithAutomaticReconnect(new RepairRetryPolicy(_settings.RepairWindow))
            .Build();
        hub.KeepAliveInterval = _settings.KeepAliveInterval;
        hub.ServerTimeout = _settings.ServerTimeout;
        hub.On<RoomSnapshot>(nameof(IRoomClient.JoinedRoom), s => Inbound(() => OnSnapshot(s)));
        hub.On<RoomUpdate>(nameof(IRoomClient.RoomUpdated), u => Inbound(() => OnUpdate(u)));
        hub.On<RoomList>(nameof(IRoomClient.RoomListUpdated), l => Inbound(() => OnRoomList(l)));
        hub.Reconnecting += _ =>
        {
            Inbound(() => _linkReady = false);
            return Task.CompletedTask;
        };
        hub.Reconnected += connectionId =>
        {
            // Not awaited: the handshake's reply is read by the loop that raised this event.
            _ = HandshakeAsync(hub, repair: true);
            return Task.CompletedTask;
        };
        hub.Closed += error =>
        {
            Inbound(() => Lost(hub, error is null ? DisconnectCause.DisconnectByServerLogic : DisconnectCause.ConnectionLost));
            return Task.CompletedTask;
        };
        return hub;
    }

    private async Task OpenAsync(HubConnection hub)
    {
        try
        {
            if (_settings.BeforeConnect is { } beforeConnect)
            {
                await beforeConnect();
            }
            await hub.StartAsync();
        }
        catch (Exception e)
        {
            _log.LogWarning("No room server at {Url}: {Error}", _settings.ServerUrl, e.Message);
            Inbound(() => Lost(hub, DisconnectCause.ServerUnreachable));
            return;
        }
        await HandshakeAsync(hub, repair: false);
    }

    /// <summary>The hub's Connect call, first on every transport connection, with the clock's first sample.</summary>
    private async Task HandshakeAsync(HubConnection hub, bool repair)
    {
        try
        {
            var sentAt = _clock.LocalNow;
            var request = new ConnectRequest(GameVersion, _host.Settings.GetString(RoomClientSettings.IdentityKey, "") is { Length: > 0 } id ? id : null, _session);
            var reply = await hub.InvokeAsync<ConnectReply>(nameof(IRoomHub.Connect), request);
            var receivedAt = _clock.LocalNow;
            Inbound(() => OnHandshake(hub, reply, sentAt, receivedAt, repair));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A transport that fails again here goes back to reconnecting or closes; both are reported on their own.
            _log.LogInformation("Room server handshake interrupted: {Error}", e.Message);
        }
    }

    private static async Task CloseAsync(HubConnection? hub)
    {
        if (hub is not null)
        {
            await hub.DisposeAsync();
        }
    }

    private bool Join(string method, object?[] arguments, Action<IRoomCallbacks, int, string> failed)
    {
        if (!IsConnected || InRoom || State is ClientState.Joining or ClientState.JoiningLobby or ClientState.Leaving)
        {
            return false;
        }
        var before = State;
        State = ClientState.Joining;
        void Failed(CallReply reply)
        {
            // A failed join leaves the client where it was, in its lobby if it had one.
            State = before;
            _notifier.Deliver(t => failed(t, (int)reply.Code, reply.Message ?? reply.Code.ToString()));
        }
        Send(method, arguments, reply =>
        {
            if (reply.Code != RoomErrorCode.Ok)
            {
                Failed(reply);
            }
            else if (_mirror is null && reply.RoomName is { } name)
            {
                // The room's snapshot went down with a dropped connection; ask for it afresh.
                Send(nameof(IRoomHub.RejoinRoom), [name, -1L], again =>
                {
                    if (again.Code != RoomErrorCode.Ok)
                    {
                        Failed(again);
                    }
                });
            }
        });
        return true;
    }

    /// <summary>A rejoin continues after the last update seen only while the scene that saw it is still there.</summary>
    private bool CanContinue(string roomName) =>
        _kept is { } kept && kept.Room.Name == roomName && ReferenceEquals(_keptScene, _host.Scenes.Active);

    private void LeaveLocally(bool keepForRejoin)
    {
        _kept = keepForRejoin ? _mirror ?? _kept : null;
        _keptScene = _host.Scenes.Active;
        _mirror = null;
        _local.ActorNumber = -1;
        _local.IsMasterClient = false;
        _local.IsInactive = false;
    }

    private void OnSnapshot(RoomSnapshot snapshot)
    {
        if (_repairing && _mirror is { } current && current.Room.Name == snapshot.Name)
        {
            if (snapshot.ReplayIsContinuation)
            {
                foreach (var update in snapshot.Replay)
                {
                    current.Accept(update);
                }
            }
            else
            {
                Resync(current, snapshot);
            }
            return;
        }
        var continuing = snapshot.IsRejoin && snapshot.ReplayIsContinuation && _kept?.Room.Name == snapshot.Name;
        _local.ActorNumber = snapshot.LocalActor;
        var mirror = continuing ? _kept! : new RoomMirror(snapshot, _local, _notifier, FollowScene);
        _local.IsMasterClient = snapshot.MasterActor == snapshot.LocalActor;
        _kept = null;
        _mirror = mirror;
        State = ClientState.Joined;
        CurrentLobbyName = "";
        if (!snapshot.IsRejoin && snapshot.LocalActor == 1)
        {
            _notifier.Deliver(t => t.OnCreatedRoom());
        }
        _notifier.Deliver(t => t.OnJoinedRoom());
        FollowScene(snapshot.Scene);
        foreach (var update in snapshot.Replay)
        {
            Receive(() =>
            {
                if (_mirror != mirror)
                {
                    return;
                }
                if (continuing)
                {
                    mirror.Accept(update);
                }
                else
                {
                    mirror.Replay(update);
                }
            });
        }
    }

    /// <summary>The server no longer had every update since the last one seen: start over from its snapshot.</summary>
    private void Resync(RoomMirror mirror, RoomSnapshot snapshot)
    {
        var seen = mirror.Sequence;
        mirror.Reset(snapshot);
        _local.IsMasterClient = snapshot.MasterActor == _local.ActorNumber;
        var all = new Dictionary<string, object?>(mirror.Room.Table);
        _notifier.Deliver(t => t.OnRoomEntriesUpdate(all));
        foreach (var update in snapshot.Replay.Where(u => u.Sequence > seen && u.Actor != _local.ActorNumber))
        {
            mirror.Replay(update);
        }
    }

    private void FollowScene(string? scene)
    {
        if (!AutomaticallySyncScene || scene is null || scene == _host.Scenes.Active.Name)
        {
            return;
        }
        if (!_host.Scenes.Has(scene))
        {
            _log.LogWarning("The room's scene '{Scene}' is not known here.", scene);
            return;
        }
        _host.Scenes.Load(scene);
    }

    private void OnUpdate(RoomUpdate update)
    {
        if (_mirror is { } mirror && !mirror.Accept(update))
        {
            RequestFetch();
        }
    }

    private void RequestFetch()
    {
        if (_fetching || !_linkReady || _hub is not { } hub || _mirror is not { } mirror)
        {
            return;
        }
        _fetching = true;
        hub.InvokeAsync<FetchReply>(nameof(IRoomHub.FetchSince), mirror.Sequence)
            .ContinueWith(t => Inbound(() => OnFetched(mirror, t)), TaskScheduler.Default);
    }

    private void OnFetched(RoomMirror mirror, Task<FetchReply> fetched)
    {
        _fetching = false;
        if (_mirror != mirror)
        {
            return;
        }
        if (fetched.IsCompletedSuccessfully && fetched.Result.Code == RoomErrorCode.Ok)
        {
            if (fetched.Result.Snapshot is { } snapshot)
            {
                Resync(mirror, snapshot);
            }
            foreach (var update in fetched.Result.Updates)
            {
                mirror.Accept(update);
            }
        }
        if (mirror.HasGap)
        {
            RequestFetch();
        }
    }

    private void OnRoomList(RoomList list)
    {
        IReadOnlyList<RoomSummary> rooms = list.Rooms.Select(r => new RoomSummary(r.Name, r.PlayerCount, r.MaxPlayers)).ToList();
        _notifier.Deliver(t => t.OnRoomListUpdate(rooms));
    }

    private void OnHandshake(HubConnection hub, ConnectReply reply, long sentAt, long receivedAt, bool repair)
    {
        if (hub != _hub)
        {
            return;
        }
        if (reply.Code != RoomErrorCode.Ok)
        {
            Lost(hub, reply.Code == RoomErrorCode.VersionMismatch ? DisconnectCause.InvalidGameVersion : DisconnectCause.DisconnectByServerLogic);
            return;
        }
        _clock.AddSample(sentAt, receivedAt, reply.ServerTime);
        if (reply.Identity is { } issued)
        {
            _host.Settings.SetString(RoomClientSettings.IdentityKey, issued);
            _host.Settings.Save();
        }
        _placeOnServer = reply.KeptRoom;
        StartClockSync(hub);
        if (repair)
        {
            Repair(hub);
            return;
        }
        _linkReady = true;
        State = ClientState.ConnectedToMaster;
        if (NickName.Length > 0)
        {
            Send(nameof(IRoomHub.SetNickName), [NickName], WarnOnFailure);
        }
        if (_local.Table.Count > 0)
        {
            Send(nameof(IRoomHub.SetPlayerEntries), [0, EntryWire.ToWire(_local.Table)], WarnOnFailure);
        }
        if (_rejoinAfterConnect is { } room)
        {
            _rejoinAfterConnect = null;
            RejoinRoom(room);
            return;
        }
        _notifier.Deliver(t => t.OnConnectedToMaster());
    }

    /// <summary>A new transport is up: take back the room (or lobby) by identity, then send what was not acknowledged.</summary>
    private void Repair(HubConnection hub)
    {
        if (_mirror is { } mirror)
        {
            _repairing = true;
            Direct(hub, nameof(IRoomHub.RejoinRoom), [mirror.Room.Name, mirror.Sequence], done =>
            {
                _repairing = false;
                if (done.IsCompletedSuccessfully && done.Result.Code == RoomErrorCode.Ok)
                {
                    FinishRepair();
                }
                else if (done.IsCompletedSuccessfully)
                {
                    _log.LogWarning("The room's place was lost: {Code} {Message}", done.Result.Code, done.Result.Message);
                    Lost(hub, DisconnectCause.ConnectionLost);
                }
            });
        }
        else if (InLobby)
        {
            Direct(hub, nameof(IRoomHub.JoinLobby), [CurrentLobbyName], _ => FinishRepair());
        }
        else
        {
            FinishRepair();
        }
    }

    private void FinishRepair()
    {
        _linkReady = true;
        foreach (var call in _unacknowledged.Values.ToArray())
        {
            Transmit(call);
        }
        if (_mirror?.HasGap == true)
        {
            RequestFetch();
        }
    }

    /// <summary>A call of the repair itself: not kept for resending, since the next repair makes its own.</summary>
    private void Direct(HubConnection hub, string method, object?[] arguments, Action<Task<CallReply>> then)
    {
        var id = ++_nextMessageId;
        hub.InvokeCoreAsync<CallReply>(method, [id, .. arguments])
            .ContinueWith(t => Inbound(() =>
            {
                if (hub == _hub)
                {
                    then(t);
                }
            }), TaskScheduler.Default);
    }

    private void Send(string method, object?[] arguments, Action<CallReply>? onReply)
    {
        var call = new OutgoingCall(++_nextMessageId, method, arguments, onReply);
        _unacknowledged[call.Id] = call;
        if (_linkReady)
        {
            Transmit(call);
        }
    }

    /// <summary>One room call as a batch of its own; the writer's updates come back in the reply.</summary>
    private void SendRoomCall(RoomCall call) => Send(nameof(IRoomHub.SendRoomCalls), [new[] { call }], WarnOnFailure);

    private void Transmit(OutgoingCall call)
    {
        if (_hub is not { } hub)
        {
            return;
        }
        var invoked = call.Method == nameof(IRoomHub.SendRoomCalls)
            ? SendRoomCallsAsync(hub, call)
            : hub.InvokeCoreAsync<CallReply>(call.Method, [call.Id, .. call.Arguments]);
        invoked.ContinueWith(t => Inbound(() => OnCallDone(call, t)), TaskScheduler.Default);
    }

    /// <summary>The batch's own updates are applied like any other, in sequence order, before its reply is handled.</summary>
    private async Task<CallReply> SendRoomCallsAsync(HubConnection hub, OutgoingCall call)
    {
        var reply = await hub.InvokeCoreAsync<RoomCallsReply>(call.Method, [call.Id, .. call.Arguments]);
        Inbound(() =>
        {
            foreach (var update in reply.Updates)
            {
                OnUpdate(update);
            }
        });
        return reply.Code == RoomErrorCode.Ok ? reply.Replies.FirstOrDefault(r => r.Code != RoomErrorCode.Ok) ?? CallReply.Ok
            : CallReply.Fail(reply.Code, reply.Message ?? reply.Code.ToString());
    }

    private void OnCallDone(OutgoingCall call, Task<CallReply> done)
    {
        if (done.IsCompletedSuccessfully)
        {
            if (_unacknowledged.Remove(call.Id))
            {
                call.OnReply?.Invoke(done.Result);
            }
        }
        else if (done.Exception?.InnerException is HubException refused && _unacknowledged.Remove(call.Id))
        {
            call.OnReply?.Invoke(CallReply.Fail(RoomErrorCode.Internal, refused.Message));
        }
        // Any other failure is the transport's: the call stays and is sent again once the connection is repaired.
    }

    private void WarnOnFailure(CallReply reply)
    {
        if (reply.Code != RoomErrorCode.Ok)
        {
            _log.LogWarning("The room server refused a call: {Code} {Message}", reply.Code, reply.Message);
        }
    }

    /// <summary>The connection is gone for good (or could not be made): report it once.</summary>
    private void Lost(HubConnection hub, DisconnectCause cause)
    {
        if (hub != _hub)
        {
            return;
        }
        _hub = null;
        _ = CloseAsync(hub);
        Finish(cause);
    }

    private void Finish(DisconnectCause cause)
    {
        _clockSync?.Cancel();
        _linkReady = false;
        _repairing = false;
        _fetching = false;
        _rejoinAfterConnect = null;
        _unacknowledged.Clear();
        if (_mirror is not null)
        {
            LeaveLocally(keepForRejoin: true);
        }
        CurrentLobbyName = "";
        State = ClientState.Disconnected;
        _notifier.Deliver(t => t.OnDisconnected(cause));
    }

    private void StartClockSync(HubConnection hub)
    {
        _clockSync?.Cancel();
        _clockSync = new CancellationTokenSource();
        _ = SyncClockAsync(hub, _clockSync.Token);
    }

    /// <summary>A few quick samples after connecting, then one every sync interval.</summary>
    private async Task SyncClockAsync(HubConnection hub, CancellationToken stop)
    {
        for (var round = 0; !stop.IsCancellationRequested; round++)
        {
            try
            {
                await Task.Delay(round < 3 ? TimeSpan.FromMilliseconds(200) : _settings.ClockSyncInterval, stop);
                if (hub.State != HubConnectionState.Connected)
                {
                    continue;
                }
                var sentAt = _clock.LocalNow;
                var serverTime = await hub.InvokeAsync<int>(nameof(IRoomHub.GetServerTime), stop);
                _clock.AddSample(sentAt, _clock.LocalNow, serverTime);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e) when (e is HubException or InvalidOperationException or IOException)
            {
                // Rate-limited or between transports: the next round tries again.
            }
        }
    }

    /// <summary>Hands work from a network thread to the main thread.</summary>
    private void Inbound(Action apply) => _host.MainThread.Post(() => Receive(apply));

    /// <summary>Applies now, unless a scene is loading or earlier work waits: then after the new scene has started.</summary>
    private void Receive(Action apply)
    {
        if (_held.Count > 0 || _host.Scenes.IsLoading)
        {
            _held.Enqueue(apply);
            SchedulePump();
            return;
        }
        apply();
    }

    private void SchedulePump()
    {
        if (!_pumpPosted)
        {
            _pumpPosted = true;
            _host.MainThread.Post(Pump);
        }
    }

    private void Pump()
    {
        _pumpPosted = false;
        while (_held.Count > 0)
        {
            if (_host.Scenes.IsLoading)
            {
                SchedulePump();
                return;
            }
            _held.Dequeue()();
        }
    }

    private static long NewSession() => Math.Max(1, BitConverter.ToInt64(RandomNumberGenerator.GetBytes(8)) & long.MaxValue);

    private static WireRoomOptions ToWire(HostedRoomOptions options) =>
        new(options.IsVisible, (byte)Math.Clamp(options.MaxPlayers, 1, byte.MaxValue));
}
