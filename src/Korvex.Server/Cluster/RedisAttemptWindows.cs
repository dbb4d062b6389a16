using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Korvex.Server.Auth;
using StackExchange.Redis;

namespace Korvex.Server.Cluster;

/// <summary>
/// Sliding windows shared by every node: one sorted set per key in Redis, trimmed, counted and added
/// to in one script. Keys are hashed, so no address or e-mail address is kept in the clear. While
/// Redis cannot be reached each node counts on its own, so the limits hold, per node, through an outage.
/// </summary>
public sealed class RedisAttemptWindows(
    IConnectionMultiplexer redis, ClusterSettings settings, string name, int limit, TimeSpan window, AuthClock clock) : IAttemptWindows
{
    private static readonly LuaScript Count = LuaScript.Prepare("""
        redis.call('ZREMRANGEBYSCORE', @key, '-inf', @now - @window)
        if redis.call('ZCARD', @key) >= tonumber(@limit) then
          local oldest = redis.call('ZRANGE', @key, 0, 0, 'WITHSCORES')
          return tonumber(oldest[2]) + @window - @now
        end
        redis.call('ZADD', @key, @now, @member)
        redis.call('PEXPIRE', @key, @window)
        return -1
        """);

    private readonly SlidingWindows _local = new(limit, window, clock);

    public async Task<(TimeSpan? Wait, string Token)> TryAdd(string key)
    {
        var now = clock.Now.ToUnixTimeMilliseconds();
        var member = now.ToString(CultureInfo.InvariantCulture) + ":" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8));
        try
        {
            var result = (long)await redis.GetDatabase().ScriptEvaluateAsync(Count, new
            {
                key = Key(key), now, window = (long)window.TotalMilliseconds, limit, member,
            });
            return (result < 0 ? null : TimeSpan.FromMilliseconds(Math.Max(1, result)), member);
        }
        catch (RedisException)
        {
            return await _local.TryAdd(key);
        }
    }

    public async Task Remove(string key, string token)
    {
        // A token of the local windows has no colon: it was counted here during an outage.
        if (!token.Contains(':'))
        {
            await _local.Remove(key, token);
            return;
        }
        try
        {
            await redis.GetDatabase().SortedSetRemoveAsync(Key(key), token);
        }
        catch (RedisException)
        {
            // The event ages out with its window.
        }
    }

    private RedisKey Key(string key) =>
        $"{settings.ClusterId}:attempts:{name}:" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(key)));
}
