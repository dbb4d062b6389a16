namespace Korvex.Server.Tests.Referee;

/// <summary>Two connected players in one room: its creator and a guest.</summary>
public sealed record TwoPlayers(TestPlayer Master, TestPlayer Guest) : IAsyncDisposable
{
    public async ValueTask DisposeAsync()
    {
        await Master.DisposeAsync();
        await Guest.DisposeAsync();
    }
}
