using System.Reflection;
using Korvex.Server.Cluster;
using Korvex.Testing.Server;
using Xunit.Sdk;

namespace Korvex.Server.Tests.Cluster;

/// <summary>
/// Runs a cluster theory with its membership and grain state in one store. Every row needs Redis (the
/// journal and the backplane live there either way); the PostgreSQL row needs PostgreSQL too, as does
/// a Redis row whose nodes keep accounts there. A row skips, with the reason, where what it needs is
/// not configured.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class OnStoreAttribute : DataAttribute
{
    private readonly ClusterStore _store;

    public OnStoreAttribute(ClusterStore store)
    {
        _store = store;
        Skip = TestRedis.SkipReason ?? (store == ClusterStore.PostgreSQL ? TestPostgres.SkipReason : null);
    }

    /// <summary>The nodes keep their accounts in PostgreSQL whatever the store.</summary>
    public bool AndAccounts
    {
        get => false;
        init => Skip = TestRedis.SkipReason ?? (value || _store == ClusterStore.PostgreSQL ? TestPostgres.SkipReason : null);
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [[_store]];
}
