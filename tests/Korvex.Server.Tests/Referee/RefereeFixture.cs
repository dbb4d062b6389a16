namespace Korvex.Server.Tests.Referee;

/// <summary>One referee server for the tests of a class; each test seats its own players in its own room.</summary>
public sealed class RefereeFixture : IAsyncLifetime
{
    public RefereeServer Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await RefereeServer.Start();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
