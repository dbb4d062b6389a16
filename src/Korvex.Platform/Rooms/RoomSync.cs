using Korvex.Engine.Core;
using Korvex.Hosted;
using Korvex.Protocol;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;

namespace Korvex.Platform.Rooms;

/// <summary>
/// The room this client is in, kept in step with the server: entered from a snapshot, then updates applied
/// in the room's sequence order, a gap filled by asking for what was missed. A room left (or lost) with its
/// place kept is remembered, so that a rejoin can continue after the last update seen. Main thread only.
/// </summary>
public sealed class RoomSync(EngineHost host, RoomLink link, InboundQueue inbound, RoomNotifier notifier, ILogger log)
{
    private RoomMirror? _mirror;
    private RoomMirror? _kept;
    private Scene? _keptScene;
    private RoomMirror? _fetching;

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
        Local.ActorNumber = -1;
        Local.IsMasterClient = false;
        Local.IsInactive = false;
    }

    /// <summary>Entered a room, or, during a repair, the server's answer to taking the same room back.</summary>
    public void OnSnapshot(RoomSnapshot snapshot)
    {
        if (link.State == LinkState.Rejoining && _mirror is { } current && current.Room.Name == snapshot.Name)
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
        foreach (var update in snapshot.Replay)
        {
            // Each one after the scene the room is in has loaded, as the room's later updates will be.
            inbound.Receive(() =>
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

    public void OnUpdate(RoomUpdate update)
    {
        if (_mirror is { } mirror && !mirror.Accept(update))
        {
            FetchMissing();
        }
    }

    /// <summary>Asks for what the room did after the last update applied, once at a time, while the link is ready.</summary>
    public void FetchMissing()
    {
        if (_fetching is not null || link.State != LinkState.Ready || link.Hub is not { } hub || _mirror is not { } mirror)
        {
            return;
        }
        _fetching = mirror;
        hub.InvokeAsync<FetchReply>(nameof(IRoomHub.FetchSince), mirror.Sequence)
            .ContinueWith(t => inbound.Post(() => OnFetched(mirror, t)), TaskScheduler.Default);
    }

    private void OnFetched(RoomMirror mirror, Task<FetchReply> fetched)
    {
        if (_fetching != mirror || _mirror != mirror)
        {
            return;
        }
        _fetching = null;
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
            FetchMissing();
        }
    }

    /// <summary>The server no longer had every update since the last one seen: start over from its snapshot.</summary>
    private void Resync(RoomMirror mirror, RoomSnapshot snapshot)
    {
        var seen = mirror.Sequence;
        mirror.Reset(snapshot);
        Local.IsMasterClient = snapshot.MasterActor == Local.ActorNumber;
        var all = new Dictionary<string, object?>(mirror.Room.Table);
        notifier.Deliver(t => t.OnRoomEntriesUpdate(all));
        foreach (var update in snapshot.Replay.Where(u => u.Sequence > seen && u.Actor != Local.ActorNumber))
        {
            mirror.Replay(update);
        }
    }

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
