using Korvex.Engine.Core;
using Korvex.Hosted;
using Korvex.Protocol;
using Microsoft.Extensions.Logging;

namespace Korvex.Platform.Rooms;

/// <summary>
/// The room this client is in, kept in step with the server: entered from a snapshot (its replay fetched
/// page by page when it stopped short), then the room's stream and this client's own updates applied in
/// sequence order. A lost update is fetched, unless a reply still on its way may carry it. A room left (or
/// lost) with its place kept is remembered, so that a rejoin can continue after the last update seen.
/// Main thread only.
/// </summary>
public sealed class RoomSync(EngineHost host, RoomLink link, ReliableCalls calls, InboundQueue inbound, RoomNotifier notifier, ILogger log)
{
    private RoomMirror? _mirror;
    private RoomMirror? _kept;
    private Scene? _keptScene;
    private RoomMirror? _fetching;
    private CachedReplay? _replay;
    private RoomMirror? _rejoining;

    /// <summary>Members follow the scene the room's master set.</summary>
    public bool FollowsScene { get; set; }

    public RoomPlayer Local { get; } = new(isLocal: true);

    public RoomMirror? Mirror => _mirror;

    /// <summary>The room the server said this identity still holds a place in, at the last handshake.</summary>
    public string? PlaceOnServer { get; set; }

    /// <summary>The room to take back with a rejoin: the one last left or lost, else the server's word.</summary>
    public string? RejoinTarget => _kept?.Room.Name ?? PlaceOnServer;

    /// <summary>
    /// The sequence a rejoin continues after: the last one seen, while the scene that saw it is still there;
    /// else -1, the full replay.
    /// </summary>
    public long ContinueAfter(string roomName) =>
        _kept is { } kept && kept.Room.Name == roomName && ReferenceEquals(_keptScene, host.Scenes.Active) ? kept.Sequence : -1;

    /// <summary>Out of the room here; with <paramref name="keepForRejoin"/> it is remembered for a rejoin.</summary>
    public void Leave(bool keepForRejoin)
    {
        _kept = keepForRejoin ? _mirror ?? _kept : null;
        _keptScene = host.Scenes.Active;
        _mirror = null;
        _fetching = null;
        _replay = null;
        _rejoining = null;
        Local.ActorNumber = -1;
        Local.IsMasterClient = false;
        Local.IsInactive = false;
    }

    /// <summary>A repair takes the room back: its snapshot, which may come after the rejoin's reply, continues this room.</summary>
    public void ExpectRejoin() => _rejoining = _mirror;

    /// <summary>True for the snapshot that answers a repair's rejoin, rather than one of a room entered.</summary>
    public bool AnswersRejoin(RoomSnapshot snapshot) => _rejoining is { } current && current == _mirror && current.Room.Name == snapshot.Name;

    /// <summary>Entered a room, or, during a repair, the server's answer to taking the same room back.</summary>
    public void OnSnapshot(RoomSnapshot snapshot)
    {
        if (AnswersRejoin(snapshot) && _mirror is { } current)
        {
            _rejoining = null;
            // The rejoin's answer covers whatever an earlier replay still waited for.
            _replay?.Release();
            _replay = null;
            if (snapshot.ReplayIsContinuation)
            {
                Continue(current, snapshot);
            }
            else
            {
                Resync(current, snapshot);
            }
            return;
        }
        var continuing = snapshot.IsRejoin && snapshot.ReplayIsContinuation && _kept?.Room.Name == snapshot.Name;
        Local.ActorNumber = snapshot.LocalActor;
        var mirror = continuing ? _kept! : new RoomMirror(snapshot, Local, notifier, FollowScene);
        Local.IsMasterClient = snapshot.MasterActor == snapshot.LocalActor;
        _kept = null;
        _mirror = mirror;
        if (!snapshot.IsRejoin && snapshot.LocalActor == 1)
        {
            notifier.Deliver(t => t.OnCreatedRoom());
        }
        notifier.Deliver(t => t.OnJoinedRoom());
        FollowScene(snapshot.Scene);
        if (continuing)
        {
            Continue(mirror, snapshot);
        }
        else
        {
            StartReplay(mirror, snapshot, after: -1);
        }
    }

    /// <summary>An update of the room's stream.</summary>
    public void OnUpdate(RoomUpdate update)
    {
        if (_mirror is not { } mirror)
        {
            return;
        }
        if (_replay?.Mirror == mirror)
        {
            _replay.Hold(update, own: false);
            return;
        }
        mirror.Accept(update);
        FetchIfLost();
    }

    /// <summary>This client's own updates, from the reply to its frame's writes.</summary>
    public void OnOwnUpdates(RoomUpdate[] updates)
    {
        if (_mirror is not { } mirror)
        {
            return;
        }
        foreach (var update in updates)
        {
            if (_replay?.Mirror == mirror)
            {
                _replay.Hold(update, own: true);
            }
            else
            {
                mirror.AcceptOwn(update);
            }
        }
        FetchIfLost();
    }

    /// <summary>
    /// Fetches what the stream lost, once at a time, while the link is ready. Not while a reply to this
    /// client's writes is on its way: the missing updates may be its own.
    /// </summary>
    public void FetchIfLost()
    {
        if (_mirror is { HasLoss: true } mirror && calls.RoomCallsInFlight == 0)
        {
            Fetch(mirror, hub => hub.FetchSince(mirror.Sequence), OnFetched);
        }
    }

    private void Fetch(RoomMirror mirror, Func<RoomHubClient, Task<FetchReply>> fetch, Action<RoomMirror, FetchReply> then)
    {
        if (_fetching is not null || link.State != LinkState.Ready || link.Hub is not { } hub)
        {
            return;
        }
        _fetching = mirror;
        fetch(hub).ContinueWith(t => inbound.Post(() =>
        {
            if (_fetching != mirror || _mirror != mirror)
            {
                return;
            }
            _fetching = null;
            // A fetch lost with the transport is made again by the repair.
            if (t.IsCompletedSuccessfully)
            {
                then(mirror, t.Result);
            }
        }), TaskScheduler.Default);
    }

    private void OnFetched(RoomMirror mirror, FetchReply fetched)
    {
        if (fetched.Code != RoomErrorCode.Ok)
        {
            log.LogWarning("Fetching the room's missed updates failed: {Code}", fetched.Code);
            return;
        }
        if (fetched.Snapshot is { } snapshot)
        {
            Resync(mirror, snapshot);
            return;
        }
        foreach (var update in fetched.Updates)
        {
            mirror.Accept(update);
        }
        if (fetched.More && fetched.Updates.Length > 0)
        {
            mirror.HeardUpTo(mirror.Sequence + 1);
        }
        FetchIfLost();
    }

    /// <summary>A rejoin that continues after the last update seen: the replay is the stream, the rest fetched if it stopped short.</summary>
    private void Continue(RoomMirror mirror, RoomSnapshot snapshot)
    {
        foreach (var update in snapshot.Replay)
        {
            // Each one after the scene the room is in has loaded, as the room's later updates will be.
            Receive(mirror, () => mirror.Accept(update));
        }
        Receive(mirror, () =>
        {
            mirror.HeardUpTo(snapshot.Sequence);
            FetchIfLost();
        });
    }

    /// <summary>The server no longer had every update since the last one seen: start over from its snapshot.</summary>
    private void Resync(RoomMirror mirror, RoomSnapshot snapshot)
    {
        var seen = mirror.Sequence;
        mirror.Reset(snapshot);
        Local.IsMasterClient = snapshot.MasterActor == Local.ActorNumber;
        var all = new Dictionary<string, object?>(mirror.Room.Table);
        notifier.Deliver(t => t.OnRoomEntriesUpdate(all));
        StartReplay(mirror, snapshot, after: seen);
    }

    /// <summary>
    /// Replays a snapshot's cached events above <paramref name="after"/> (the player's own ones too to one
    /// who starts afresh), fetching the pages the snapshot did not carry; what the room does meanwhile waits.
    /// </summary>
    private void StartReplay(RoomMirror mirror, RoomSnapshot snapshot, long after)
    {
        var replay = new CachedReplay(mirror, snapshot.Sequence, after, includeOwn: after < 0);
        _replay = replay;
        Play(replay, snapshot.Replay, more: snapshot.More);
    }

    private void Play(CachedReplay replay, RoomUpdate[] page, bool more)
    {
        foreach (var update in replay.Page(page, Local.ActorNumber))
        {
            Receive(replay.Mirror, () => replay.Mirror.Replay(update));
        }
        Receive(replay.Mirror, () =>
        {
            if (_replay != replay)
            {
                return;
            }
            if (more && page.Length > 0)
            {
                Fetch(replay.Mirror, hub => hub.FetchCachedEvents(replay.Last, replay.UpTo), (_, next) =>
                    Play(replay, next.Code == RoomErrorCode.Ok ? next.Updates : [], next.More));
                return;
            }
            _replay = null;
            replay.Release();
            replay.Mirror.ApplyWaiting();
            FetchIfLost();
        });
    }

    /// <summary>Applies after what waits before it (a scene loading), while the room is still the current one.</summary>
    private void Receive(RoomMirror mirror, Action apply) => inbound.Receive(() =>
    {
        if (_mirror == mirror)
        {
            apply();
        }
    });

    private void FollowScene(string? scene)
    {
        if (!FollowsScene || scene is null || scene == host.Scenes.Active.Name)
        {
            return;
        }
        if (!host.Scenes.Has(scene))
        {
            log.LogWarning("The room's scene '{Scene}' is not known here.", scene);
            return;
        }
        host.Scenes.Load(scene);
    }
}
