using System.Reflection;
using Korvex.Testing.Server;
using Xunit.Sdk;

namespace Korvex.Server.Tests.Auth;

/// <summary>
/// Runs a theory with one account store, each row of <paramref name="member"/> (a static property of
/// object arrays on the test class) after the store when given. The PostgreSQL rows skip, with the
/// reason, where no PostgreSQL server is configured.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class StoreDataAttribute : DataAttribute
{
    private readonly AccountStoreKind _store;
    private readonly string? _member;

    public StoreDataAttribute(AccountStoreKind store, string? member = null)
    {
        _store = store;
        _member = member;
        if (store == AccountStoreKind.Postgres) Skip = TestPostgres.SkipReason;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod)
    {
        if (_member is null) return [[_store]];
        var rows = (IEnumerable<object[]>)testMethod.DeclaringType!.GetProperty(_member, BindingFlags.Public | BindingFlags.Static)!.GetValue(null)!;
        return rows.Select(row => (object[])[_store, .. row]);
    }
}
