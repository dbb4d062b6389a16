using Korvex.Testing.Server;

namespace Korvex.Server.Tests.Cluster;

/// <summary>A test that needs Redis (and, when said, PostgreSQL); it skips, with the reason, where one is not configured.</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute() => Skip = TestRedis.SkipReason;

    public bool AndPostgres
    {
        get => false;
        init => Skip = TestRedis.SkipReason ?? (value ? TestPostgres.SkipReason : null);
    }
}
