using Korvex.Testing.Server;

namespace Korvex.Server.Tests.Auth;

/// <summary>One server per account store, started when first asked for and shared by the tests that leave time and limits alone.</summary>
public sealed class AuthServers : IAsyncLifetime
{
    private readonly Dictionary<AccountStoreKind, Task<AuthServer>> _servers = [];
    private readonly Lock _lock = new();

    public Task<AuthServer> Get(AccountStoreKind store)
    {
        lock (_lock)
        {
            if (!_servers.TryGetValue(store, out var server)) _servers[store] = server = AuthServer.Start(store);
            return server;
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var server in _servers.Values)
        {
            await (await server).DisposeAsync();
        }
    }
}
