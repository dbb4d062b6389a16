using System.Net.WebSockets;
using Korvex.Protocol;
using Korvex.Server.Tests.Hostile;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Korvex.Server.Tests;

/// <summary>A member that stops reading must not hold up its room.</summary>
public sealed class StalledReaderTests
{
    [Fact]
    public async Task A_member_that_stops_reading_is_closed_and_the_room_goes_on()
    {
        await using var server = new TunedServer(new()
        {
            ["Rooms:OutboxCapacity"] = "16",
            ["Rooms:MaxStringLength"] = "12000",
            ["Rooms:CallBurst"] = "2000",
            ["Rooms:CallsPerSecond"] = "1000",
        });
        var room = Names.Unique("stall");
        await using var writer = await TestPlayer.Connect(server);
        await writer.JoinOrCreate(room);
        await writer.Next<RoomSnapshot>();

        // A raw client that joins and then never reads, so the server's sends to it back up; it
        // keeps pinging, so the server's client time-out does not close it.
        using var stalled = await StalledClient(server.HubUrl, room);
        using var stop = new CancellationTokenSource();
        var pinging = KeepPinging(stalled, stop.Token);
        var entered = await writer.Update(RoomUpdateKind.PlayerEntered);
        await Play(writer, entered.Actor).WaitAsync(TimeSpan.FromSeconds(60));
        await stop.CancelAsync();
        await pinging;
    }

    private static async Task Play(TestPlayer writer, int stalledActor)
    {
        // Far more than the socket buffers between the two hold.
        var payload = new string('x', 12000);
        const int events = 1000;
        for (var i = 0; i < events; i++)
        {
            var reply = await writer.RaiseEvent(1, new() { ["n"] = EntryValue.Of(i), ["pad"] = EntryValue.Of(payload) });
            Assert.Equal(RoomErrorCode.Ok, reply.Code);
        }
        // The writer gets every one of its events back in order, and sees the stalled member dropped
        // along the way (and, should the writing outlast the short time-to-live, its place gone).
        var echoed = 0;
        var dropped = false;
        while (echoed < events || !dropped)
        {
            var update = await writer.Next<RoomUpdate>();
            if (update.Kind == RoomUpdateKind.Event) Assert.Equal(echoed++, update.Entries!["n"]!.AsInt());
            else if (dropped) Assert.Equal((RoomUpdateKind.PlayerLeft, stalledActor), (update.Kind, update.Actor));
            else
            {
                Assert.Equal((RoomUpdateKind.PlayerInactive, stalledActor), (update.Kind, update.Actor));
                dropped = true;
            }
        }
    }

    private static async Task KeepPinging(ClientWebSocket socket, CancellationToken stop)
    {
        var ping = RoomWireProtocol.Create().GetMessageBytes(PingMessage.Instance);
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await socket.SendAsync(ping, WebSocketMessageType.Binary, true, stop);
                await Task.Delay(TimeSpan.FromSeconds(2), stop);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException)
        {
            // Stopped, or the server closed the connection.
        }
    }

    private static async Task<ClientWebSocket> StalledClient(string hubUrl, string room)
    {
        var socket = new ClientWebSocket();
        socket.Options.SetBuffer(1024, 1024);
        await socket.ConnectAsync(new Uri(hubUrl.Replace("http://", "ws://")), CancellationToken.None);
        await socket.SendAsync("{\"protocol\":\"messagepack\",\"version\":1}\u001e"u8.ToArray(), WebSocketMessageType.Text, true, CancellationToken.None);
        var protocol = RoomWireProtocol.Create();
        foreach (var call in new HubMessage[]
        {
            new InvocationMessage(nameof(IRoomHub.Connect), [new ConnectRequest("1", null, 1)]),
            new InvocationMessage(nameof(IRoomHub.JoinOrCreateRoom), [1L, room, new RoomOptions(), null]),
        })
        {
            await socket.SendAsync(protocol.GetMessageBytes(call), WebSocketMessageType.Binary, true, CancellationToken.None);
        }
        return socket;
    }
}
