using Korvex.Server.Auth.Stores;

namespace Korvex.Server.Auth;

/// <summary>Brings the accounts schema up to date before the server takes requests.</summary>
public sealed class AccountStoreMigration(IAccountStore store) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken) => store.Migrate(cancellationToken);

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
