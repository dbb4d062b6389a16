using Korvex.Server.Rooms.Grains;
using StackExchange.Redis;

namespace Korvex.Server.Cluster;

/// <summary>
/// The room journal in Redis: per room a string (the head) and two lists (recent updates, cached
/// events). A change pushes its own updates and replaces the head in one transaction, so a move
/// writes a few hundred bytes whatever the room holds; the history list is trimmed to its bound.
/// </summary>
public sealed class RedisRoomJournal(IConnectionMultiplexer redis, ClusterSettings settings) : IRoomJournal
{
    public bool IsDurable => true;

    public async Task<RoomRecord?> Load(string room)
    {
        var (head, history, cached) = Keys(room);
        var db = redis.GetDatabase();
        var batch = db.CreateBatch();
        var headRead = batch.StringGetAsync(head);
        var historyRead = batch.ListRangeAsync(history);
        var cachedRead = batch.ListRangeAsync(cached);
        batch.Execute();
        var value = await headRead;
        if (value.IsNull) return null;
        return new RoomRecord((byte[])value!, Bytes(await historyRead), Bytes(await cachedRead));
    }

    public async Task Append(string room, RoomRecord changes, int historyLimit)
    {
        var (head, history, cached) = Keys(room);
        var lifetime = settings.RecordLifetime;
        var step = redis.GetDatabase().CreateTransaction();
        var writes = new List<Task>();
        if (changes.History.Count > 0)
        {
            writes.Add(step.ListRightPushAsync(history, Values(changes.History)));
            writes.Add(step.ListTrimAsync(history, -historyLimit, -1));
        }
        if (changes.CacheReset) writes.Add(step.KeyDeleteAsync(cached));
        if (changes.Cached.Count > 0) writes.Add(step.ListRightPushAsync(cached, Values(changes.Cached)));
        writes.Add(step.StringSetAsync(head, changes.Head, lifetime));
        writes.Add(step.KeyExpireAsync(history, lifetime));
        writes.Add(step.KeyExpireAsync(cached, lifetime));
        if (!await step.ExecuteAsync()) throw new RedisException($"the journal write of room {room} was not applied");
        await Task.WhenAll(writes);
    }

    public Task Remove(string room)
    {
        var (head, history, cached) = Keys(room);
        return redis.GetDatabase().KeyDeleteAsync([head, history, cached]);
    }

    private (RedisKey Head, RedisKey History, RedisKey Cached) Keys(string room)
    {
        var prefix = $"{settings.ClusterId}:room:{room}:";
        return (prefix + "head", prefix + "history", prefix + "cached");
    }

    private static RedisValue[] Values(IReadOnlyList<byte[]> packed) => [.. packed.Select(p => (RedisValue)p)];

    private static byte[][] Bytes(RedisValue[] values) => [.. values.Select(v => (byte[])v!)];
}
