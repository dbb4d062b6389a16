using Korvex.Protocol;
using Microsoft.Extensions.Options;

namespace Korvex.Server.Rooms.Grains;

/// <summary>
/// Keeps a lobby's room list and pushes it to watchers at most once a second. A lobby that lists
/// no room and has no watcher goes away after the call that left it so, and ticks only while watched.
/// </summary>
public sealed class LobbyGrain(IRoomNotifier notifier, IOptions<RoomsOptions> options) : Grain, ILobbyGrain, IIncomingGrainCallFilter
{
    private static readonly TimeSpan PushPeriod = TimeSpan.FromSeconds(1);
    private readonly OrderedDictionary<string, RoomInfo> _rooms = new();
    private readonly HashSet<string> _watchers = [];
    private IGrainTimer? _push;
    private bool _dirty;

    private string Name => LobbyKeys.NameOf(this.GetPrimaryKeyString());

    public Task Put(RoomInfo room)
    {
        _rooms[room.Name] = room;
        _dirty = true;
        return Task.CompletedTask;
    }

    public Task Remove(string roomName)
    {
        _dirty |= _rooms.Remove(roomName);
        return Task.CompletedTask;
    }

    public Task<string[]> Candidates(int count) => Task.FromResult(_rooms.Keys.Take(count).ToArray());

    public Task<RoomList> List() => Task.FromResult(Snapshot());

    public Task Subscribe(string connectionId)
    {
        _watchers.Add(connectionId);
        _push ??= this.RegisterGrainTimer(PushIfChanged, PushPeriod, PushPeriod);
        return notifier.RoomListUpdated([connectionId], Snapshot());
    }

    public Task Unsubscribe(string connectionId)
    {
        if (_watchers.Remove(connectionId) && _watchers.Count == 0)
        {
            _push?.Dispose();
            _push = null;
        }
        return Task.CompletedTask;
    }

    /// <summary>After each call: kept while in use, gone at once when not.</summary>
    public async Task Invoke(IIncomingGrainCallContext context)
    {
        await context.Invoke();
        if (_rooms.Count == 0 && _watchers.Count == 0) DeactivateOnIdle();
        else DelayDeactivation(Timeout.InfiniteTimeSpan);
    }

    private RoomList Snapshot() =>
        new(RoomErrorCode.Ok, Name, _rooms.Values.Take(options.Value.MaxListedRooms).ToArray());

    private Task PushIfChanged()
    {
        if (!_dirty) return Task.CompletedTask;
        _dirty = false;
        return notifier.RoomListUpdated(_watchers.ToArray(), Snapshot());
    }
}
