using Korvex.Testing.Server;

namespace Korvex.Game.Tests.Accounts;

/// <summary>One accounts server for a class of tests; each test uses e-mail addresses of its own.</summary>
public sealed class AccountsServer : IAsyncLifetime
{
    public AuthServer Server { get; private set; } = null!;

    public string Origin => Server.Origin;

    public static string NewEmail() => $"player-{Guid.NewGuid():N}@example.org";

    public async Task InitializeAsync() => Server = await AuthServer.Start(AccountStoreKind.Sqlite);

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
