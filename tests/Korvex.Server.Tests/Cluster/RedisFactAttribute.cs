using Korvex.Testing.Server;

namespace Korvex.Server.Tests.Cluster;

/// <summary>A test that needs Redis; it skips, with the reason, where none is configured.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute() => Skip = TestRedis.SkipReason;
}
