using Korvex.Protocol;

namespace Korvex.Server.Tests;

/// <summary>Two players in a fresh room, their join callbacks consumed; <see cref="Joined"/> is the second one's snapshot.</summary>
public sealed record PlayerPair(TestPlayer First, TestPlayer Second, RoomSnapshot Joined) : IAsyncDisposable
{
    public static async Task<PlayerPair> Create(RoomServer server)
    {
        var room = Names.Unique("pair");
        var first = await TestPlayer.Connect(server);
        var second = await TestPlayer.Connect(server);
        await first.JoinOrCreate(room);
        await first.Next<RoomSnapshot>();
        await second.JoinOrCreate(room);
        var joined = await second.Next<RoomSnapshot>();
        await first.Update(RoomUpdateKind.PlayerEntered);
        return new PlayerPair(first, second, joined);
    }

    public string Room => Joined.Name;

    public async ValueTask DisposeAsync()
    {
        await First.DisposeAsync();
        await Second.DisposeAsync();
    }
}
