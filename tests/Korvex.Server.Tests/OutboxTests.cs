using System.Collections.Concurrent;
using Korvex.Protocol;
using Korvex.Server.Rooms;
using Korvex.Testing;
using Microsoft.AspNetCore.Connections;

namespace Korvex.Server.Tests;

/// <summary>A connection's outbox against a client whose sends the test holds and lets go.</summary>
public sealed class OutboxTests
{
    [Fact]
    public async Task Callbacks_go_one_at_a_time_in_the_order_posted_and_a_drain_waits_for_every_one_before_it()
    {
        var idle = Open(capacity: 8).Connection;
        Assert.True(idle.Outbox.Drained().IsCompleted);

        var (connection, client, drained) = await OneOutOneWaiting(capacity: 8);
        connection.Outbox.Post(List("c"));
        // The first send is still out: nothing after it has started, and the drain waits.
        Assert.Equal(["a"], client.Begun);
        Assert.False(drained.IsCompleted);

        client.LetGo();
        await drained.WaitAsync(Eventually.Patience);
        Assert.Equal(["a", "b"], client.Sent.Take(2));
        await client.Started(3);
        Assert.Equal(["a", "b", "c"], client.Begun);
        Assert.False(connection.IsClosedByServer);
    }

    [Fact]
    public async Task A_full_queue_closes_the_connection_sends_nothing_more_and_lets_waiting_drains_go_on()
    {
        var (connection, client, drained) = await OneOutOneWaiting(capacity: 2);

        // Two wait behind the send that is out: a third means the client has stopped reading.
        connection.Outbox.Post(List("c"));
        await drained.WaitAsync(Eventually.Patience);
        await connection.ClosedByServer.WaitAsync(Eventually.Patience);
        Assert.True(connection.Outbox.Drained().IsCompleted);

        client.LetGo();
        connection.Outbox.Post(List("d"));
        Assert.Equal(["a"], client.Begun);
    }

    [Fact]
    public async Task A_closed_outbox_drops_what_waits_and_lets_its_drains_go_on()
    {
        var (connection, client, drained) = await OneOutOneWaiting(capacity: 8);

        connection.Outbox.Close();
        await drained.WaitAsync(Eventually.Patience);
        client.LetGo();
        connection.Outbox.Post(List("c"));
        Assert.Equal(["a"], client.Begun);
        Assert.False(connection.IsClosedByServer);
    }

    private static RoomList List(string lobby) => new(RoomErrorCode.Ok, lobby, []);

    /// <summary>"a" is out and held, "b" waits behind it, and a drain waits for both.</summary>
    private static async Task<(TestConnection Connection, HeldClient Client, Task Drained)> OneOutOneWaiting(int capacity)
    {
        var (connection, client) = Open(capacity);
        connection.Outbox.Post(List("a"));
        await client.Started(1);
        connection.Outbox.Post(List("b"));
        return (connection, client, connection.Outbox.Drained());
    }

    private static (TestConnection Connection, HeldClient Client) Open(int capacity)
    {
        var client = new HeldClient();
        return (new TestConnection(client, capacity), client);
    }

    /// <summary>A connection with nothing behind it but the outbox under test; it tells when the server closed it.</summary>
    private sealed class TestConnection
    {
        private readonly DefaultConnectionContext _context = new();

        public TestConnection(IRoomClient client, int capacity)
        {
            var options = new RoomsOptions();
            Outbox = new RoomConnection(_context, TimeProvider.System, admitted: true, new ConnectionBudget(options, TimeProvider.System), client, capacity).Outbox;
        }

        internal ConnectionOutbox Outbox { get; }

        public Task ClosedByServer => Task.Delay(Timeout.Infinite, _context.ConnectionClosed).ContinueWith(_ => { }, TaskScheduler.Default);

        public bool IsClosedByServer => _context.ConnectionClosed.IsCancellationRequested;
    }

    /// <summary>A client whose sends all wait until the test lets them go.</summary>
    private sealed class HeldClient : IRoomClient
    {
        private readonly TaskCompletionSource _go = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly ConcurrentQueue<string> _begun = new();
        private readonly ConcurrentQueue<string> _sent = new();

        public string[] Begun => [.. _begun];

        public string[] Sent => [.. _sent];

        public void LetGo() => _go.TrySetResult();

        public Task Started(int count) =>
            Eventually.UntilAsync(() => Task.FromResult(_begun.Count >= count), $"{count} sends started", describe: () => string.Join(", ", Begun));

        public async Task RoomListUpdated(RoomList list)
        {
            _begun.Enqueue(list.Lobby);
            await _go.Task;
            _sent.Enqueue(list.Lobby);
        }

        public Task JoinedRoom(RoomSnapshot snapshot) => throw new NotSupportedException();

        public Task RoomUpdated(RoomUpdate update) => throw new NotSupportedException();

        public Task TakenOver() => throw new NotSupportedException();
    }
}
