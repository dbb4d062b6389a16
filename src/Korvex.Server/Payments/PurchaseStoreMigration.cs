namespace Korvex.Server.Payments;

/// <summary>Brings the purchase store's schema up to date before the server takes calls.</summary>
public sealed class PurchaseStoreMigration(IPurchaseStore store) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken) => store.Migrate(cancellationToken);

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
