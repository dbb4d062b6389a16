using Korvex.Hosted;
using Korvex.Testing.Server;

namespace Korvex.Platform.Tests.Rooms;

/// <summary>
/// A handshake the server fails, on the first connection or on a repaired one, is made again on the
/// same transport within the repair window without the game hearing of it; one that keeps failing ends the connection once, as
/// an opening or a repair that found no server does.
/// </summary>
public sealed class HandshakeRetryTests(FailingHandshakeServer server) : IClassFixture<FailingHandshakeServer>
{
    private static readonly TimeSpan ShortWindow = TimeSpan.FromSeconds(3);

    [Theory]
    [InlineData(false, 2, null)]
    [InlineData(true, 2, null)]
    [InlineData(false, int.MaxValue, DisconnectCause.ServerUnreachable)]
    [InlineData(true, int.MaxValue, DisconnectCause.ConnectionLost)]
    public async Task A_failed_handshake_is_retried_until_the_repair_window_has_passed(bool repair, int failures, DisconnectCause? ending)
    {
        using var proxy = new DroppingProxy(server.Port);
        await using var anna = new OnlinePlayer(proxy.HubUrl, "Anna", repairWindow: ending is null ? TimeSpan.FromSeconds(10) : ShortWindow);
        server.FailNext(0);
        if (repair)
        {
            anna.Connect();
            Assert.True(anna.Rooms.JoinOrCreateRoom(OnlinePlayer.NewRoomName(), new RoomOptions()));
            anna.Until(() => anna.Rooms.InRoom, "anna in her room");
        }
        var (before, connectionsBefore) = (server.Handshakes, server.Connections);

        server.FailNext(failures);
        if (repair) proxy.DropAll();
        else Assert.True(anna.Rooms.ConnectUsingSettings());

        if (ending is { } cause)
        {
            anna.Until(() => anna.Rooms.State == ClientState.Disconnected, "given up");
            // The pauses between tries, from the start of the opening or repair, fill the window and stop within it.
            Assert.InRange(server.Handshakes - before, 3, 5);
            Assert.Equal([$"disconnected {cause}"], anna.Heard.Heard.Where(h => h.StartsWith("disconnected", StringComparison.Ordinal)));
            return;
        }
        anna.Until(() => server.Handshakes - before == failures + 1 && (repair ? anna.Rooms.InRoom && anna.Rooms.State == ClientState.Joined : anna.Heard.Heard.Contains("connected")),
            "the handshake made again");
        Assert.DoesNotContain(anna.Heard.Heard, h => h.StartsWith("disconnected", StringComparison.Ordinal));
        Assert.True(anna.Rooms.IsConnected);
        // Made again over the one transport, not after the server gave up on a connection that never finished its handshake.
        Assert.Equal(1, server.Connections - connectionsBefore);
    }
}
