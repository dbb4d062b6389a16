using System.Threading.Channels;
using Korvex.Protocol;

namespace Korvex.Server.Rooms;

/// <summary>
/// The callbacks waiting for one connection, sent one at a time in the order posted, so a grain
/// hands a message over and moves on instead of waiting for the client to read it. A connection
/// whose queue is full has stopped reading: it is closed, and its client rejoins and fetches what
/// it missed.
/// </summary>
internal sealed class ConnectionOutbox
{
    private readonly Channel<object> _queue;
    private readonly IRoomClient _client;
    private readonly Action _abort;
    private long _pending;

    public ConnectionOutbox(IRoomClient client, Action abort, int capacity)
    {
        _client = client;
        _abort = abort;
        _queue = Channel.CreateBounded<object>(new BoundedChannelOptions(capacity) { SingleReader = true });
        _ = Pump();
    }

    /// <summary>Queues a <see cref="RoomSnapshot"/>, <see cref="RoomUpdate"/>, <see cref="RoomList"/> or <see cref="TakeOverNotice"/>.</summary>
    public void Post(object message) => TryPost(message);

    /// <summary>Completes once everything posted so far has been written to the connection.</summary>
    public Task Drained()
    {
        if (Interlocked.Read(ref _pending) == 0) return Task.CompletedTask;
        var marker = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return TryPost(marker) ? marker.Task : Task.CompletedTask;
    }

    /// <summary>The connection closed: what is still queued goes nowhere, and waiting calls go on.</summary>
    public void Close() => _queue.Writer.TryComplete();

    private async Task Pump()
    {
        await foreach (var message in _queue.Reader.ReadAllAsync())
        {
            try
            {
                await Send(message);
            }
            catch (Exception)
            {
                _abort();
            }
            Interlocked.Decrement(ref _pending);
        }
    }

    private async Task TakenOver(TakeOverNotice notice)
    {
        await _client.TakenOver();
        notice.Sent();
    }

    private bool TryPost(object message)
    {
        Interlocked.Increment(ref _pending);
        if (_queue.Writer.TryWrite(message)) return true;
        Interlocked.Decrement(ref _pending);
        _queue.Writer.TryComplete();
        _abort();
        return false;
    }

    private Task Send(object message)
    {
        switch (message)
        {
            case RoomUpdate update: return _client.RoomUpdated(update);
            case RoomSnapshot snapshot: return _client.JoinedRoom(snapshot);
            case RoomList list: return _client.RoomListUpdated(list);
            case TaskCompletionSource marker: marker.TrySetResult(); return Task.CompletedTask;
            case TakeOverNotice notice: return TakenOver(notice);
            default: throw new ArgumentException($"not a room callback: {message.GetType().Name}", nameof(message));
        }
    }
}
