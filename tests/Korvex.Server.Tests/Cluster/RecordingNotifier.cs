using System.Collections.Concurrent;
using Korvex.Protocol;
using Korvex.Server.Rooms;

namespace Korvex.Server.Tests.Cluster;

/// <summary>What the grains of a test cluster sent to each connection, in order; shared by its silos.</summary>
public sealed class RecordingNotifier : IRoomNotifier
{
    private readonly ConcurrentDictionary<string, ConcurrentQueue<object>> _sent = new();

    public IReadOnlyList<object> SentTo(string connectionId) => _sent.TryGetValue(connectionId, out var queue) ? [.. queue] : [];

    public IReadOnlyList<RoomSnapshot> Snapshots(string connectionId) => [.. SentTo(connectionId).OfType<RoomSnapshot>()];

    public IReadOnlyList<RoomUpdate> Updates(string connectionId) => [.. SentTo(connectionId).OfType<RoomUpdate>()];

    public Task JoinedRoom(string connectionId, RoomSnapshot snapshot) => Record([connectionId], snapshot);

    public Task RoomUpdated(IReadOnlyList<string> connectionIds, RoomUpdate update) => Record(connectionIds, update);

    public Task RoomListUpdated(IReadOnlyList<string> connectionIds, RoomList list) => Record(connectionIds, list);

    public Task TakenOver(string connectionId) => Record([connectionId], "taken over");

    private Task Record(IReadOnlyList<string> connectionIds, object message)
    {
        foreach (var id in connectionIds) _sent.GetOrAdd(id, _ => new ConcurrentQueue<object>()).Enqueue(message);
        return Task.CompletedTask;
    }
}
