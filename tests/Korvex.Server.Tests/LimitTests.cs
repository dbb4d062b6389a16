using Korvex.Protocol;
using Korvex.Testing;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace Korvex.Server.Tests;

/// <summary>Settings that need a server of their own.</summary>
public sealed class LimitTests
{
    [Fact]
    public async Task Calls_beyond_the_connections_budget_are_refused_with_a_code_until_it_refills()
    {
        await using var server = new TunedServer(new() { ["Rooms:CallBurst"] = "4", ["Rooms:CallsPerSecond"] = "0.001" });
        await using var player = await TestPlayer.Connect(server);
        var codes = new List<RoomErrorCode>();
        for (var i = 0; i < 5; i++) codes.Add((await player.Hub.LeaveLobby(player.NextMessageId())).Code);
        Assert.Equal([RoomErrorCode.Ok, RoomErrorCode.Ok, RoomErrorCode.Ok, RoomErrorCode.RateLimited, RoomErrorCode.RateLimited], codes);
    }

    [Fact]
    public async Task A_connection_that_keeps_calling_while_refused_is_closed_and_others_go_on()
    {
        await using var server = new TunedServer(new()
        {
            ["Rooms:CallBurst"] = "3", ["Rooms:CallsPerSecond"] = "0.001", ["Rooms:AbusiveRefusals"] = "3", ["Rooms:AbusiveRefusalSeconds"] = "3600",
        });
        await using var flooder = await TestPlayer.Connect(server);
        await using var other = await TestPlayer.Connect(server);
        Assert.Equal(RoomErrorCode.Ok, (await flooder.Hub.LeaveLobby(flooder.NextMessageId())).Code);
        Assert.Equal(RoomErrorCode.Ok, (await flooder.Hub.LeaveLobby(flooder.NextMessageId())).Code);
        Assert.Equal(RoomErrorCode.RateLimited, (await flooder.Hub.LeaveLobby(flooder.NextMessageId())).Code);
        Assert.Equal(RoomErrorCode.RateLimited, (await flooder.Hub.FetchSince(0)).Code);
        Assert.Equal(HubConnectionState.Connected, flooder.Hub.Connection.State);

        // The third refusal closes it, whatever its answer made it.
        _ = await Record.ExceptionAsync(() => flooder.Hub.SendRoomCalls(flooder.NextMessageId(), [RoomCall.Scene("s")]));
        await flooder.Closed;
        Assert.Equal(RoomErrorCode.Ok, (await other.Hub.LeaveLobby(other.NextMessageId())).Code);
    }

    [Fact]
    public async Task With_idle_shutdown_the_server_stops_once_no_client_is_connected()
    {
        // Long enough that a busy machine connects the player before the empty server gives up on it.
        await using var server = new TunedServer(new() { ["Rooms:IdleShutdownSeconds"] = "5" });
        var stopping = server.Services.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        var stopped = new TaskCompletionSource();
        stopping.Register(() => stopped.TrySetResult());

        // That an open connection holds the clock at zero is shown with a moved clock (ConnectionTrackerTests).
        var player = await TestPlayer.Connect(server);
        Assert.False(stopping.IsCancellationRequested);

        await player.DisposeAsync();
        await stopped.Task.WaitAsync(Eventually.Patience);
    }

    [Fact]
    public async Task A_table_holds_a_bounded_number_of_entries()
    {
        await using var server = new TunedServer(new() { ["Rooms:MaxEntriesPerTable"] = "2" });
        await using var player = await TestPlayer.Connect(server);
        await player.JoinOrCreate(Names.Unique("t"));
        Assert.Equal(RoomErrorCode.Ok, (await player.SetRoomEntries(new() { ["a"] = EntryValue.Of(1), ["b"] = EntryValue.Of(2) })).Code);
        Assert.Equal(RoomErrorCode.TooLarge, (await player.SetRoomEntries(new() { ["c"] = EntryValue.Of(3) })).Code);
        Assert.Equal(RoomErrorCode.Ok, (await player.SetRoomEntries(new() { ["a"] = null, ["c"] = EntryValue.Of(3) })).Code);
    }
}
