using Korvex.Protocol;
using Microsoft.Extensions.Options;

namespace Korvex.Server.Rooms.Grains;

/// <summary>Keeps a lobby's room list; pushes it to watchers at most once a second.</summary>
[KeepAlive]
public sealed class LobbyGrain(IRoomNotifier notifier, IOptions<RoomsOptions> options) : Grain, ILobbyGrain
{
    private static readonly TimeSpan PushPeriod = TimeSpan.FromSeconds(1);
    private readonly OrderedDictionary<string, RoomInfo> _rooms = new();
    private readonly HashSet<string> _watchers = [];
    private bool _dirty;

    private string Name => LobbyKeys.NameOf(this.GetPrimaryKeyString());

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        this.RegisterGrainTimer(PushIfChanged, PushPeriod, PushPeriod);
        return Task.CompletedTask;
    }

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
        return notifier.RoomListUpdated([connectionId], Snapshot());
    }

    public Task Unsubscribe(string connectionId)
    {
        _watchers.Remove(connectionId);
        return Task.CompletedTask;
    }

    private RoomList Snapshot() =>
        new(RoomErrorCode.Ok, Name, _rooms.Values.Take(options.Value.MaxListedRooms).ToArray());

    private Task PushIfChanged()
    {
        if (!_dirty || _watchers.Count == 0) return Task.CompletedTask;
        _dirty = false;
        return notifier.RoomListUpdated(_watchers.ToArray(), Snapshot());
    }
}
