using Korvex.Protocol;

namespace Korvex.Server.Rooms;

/// <summary>
/// The callbacks waiting for one connection, sent one at a time in the order posted, so a grain
/// hands a message over and moves on instead of waiting for the client to read it. A send loop runs
/// on the thread pool only while there is something to send; an idle connection holds a small queue
/// and nothing else. A connection whose queue is full has stopped reading: it is closed, and its
/// client rejoins and fetches what it missed.
/// </summary>
internal sealed class ConnectionOutbox(IRoomClient client, RoomConnection owner, int capacity) : IThreadPoolWorkItem
{
    // A queue that grew in a burst is given back once it has drained, so it does not stay that size for good.
    private const int KeptCapacity = 16;
    private readonly Queue<object> _queue = new();
    private bool _sending;
    private bool _closed;

    /// <summary>Queues a <see cref="RoomSnapshot"/>, <see cref="RoomUpdate"/>, <see cref="RoomList"/> or <see cref="TakeOverNotice"/>.</summary>
    public void Post(object message) => TryPost(message);

    /// <summary>Completes once everything posted so far has been written to the connection.</summary>
    public Task Drained()
    {
        lock (_queue)
        {
            if (!_sending || _closed) return Task.CompletedTask;
        }
        var marker = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        return TryPost(marker) ? marker.Task : Task.CompletedTask;
    }

    /// <summary>The connection closed: what is still queued goes nowhere, and waiting calls go on.</summary>
    public void Close()
    {
        lock (_queue) Discard();
    }

    /// <summary>Runs the send loop; queued by the first post to an idle outbox, so no grain waits for a send.</summary>
    void IThreadPoolWorkItem.Execute() => _ = SendAll();

    private bool TryPost(object message)
    {
        bool full;
        var start = false;
        lock (_queue)
        {
            if (_closed) return false;
            full = _queue.Count >= capacity;
            if (full)
            {
                Discard();
            }
            else
            {
                _queue.Enqueue(message);
                start = !_sending;
                _sending = true;
            }
        }
        // Closed outside the lock: closing runs the hub's disconnect, which closes this outbox too.
        if (full) owner.Close("its outbox is full: it stopped reading");
        else if (start) ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        return !full;
    }

    /// <summary>Under the lock: no more sends, and the calls waiting for a drain go on.</summary>
    private void Discard()
    {
        _closed = true;
        while (_queue.TryDequeue(out var left))
        {
            if (left is TaskCompletionSource marker) marker.TrySetResult();
        }
    }

    private async Task SendAll()
    {
        while (true)
        {
            object? message;
            lock (_queue)
            {
                if (_closed || !_queue.TryDequeue(out message))
                {
                    _sending = false;
                    if (_queue.Count == 0 && _queue.EnsureCapacity(0) > KeptCapacity) _queue.TrimExcess();
                    return;
                }
            }
            try
            {
                await Send(message);
            }
            catch (Exception)
            {
                owner.Close("a send to it failed");
            }
        }
    }

    private async Task TakenOver(TakeOverNotice notice)
    {
        await client.TakenOver();
        notice.Sent();
    }

    private Task Send(object message)
    {
        switch (message)
        {
            case RoomUpdate update: return client.RoomUpdated(update);
            case RoomSnapshot snapshot: return client.JoinedRoom(snapshot);
            case RoomList list: return client.RoomListUpdated(list);
            case TaskCompletionSource marker: marker.TrySetResult(); return Task.CompletedTask;
            case TakeOverNotice notice: return TakenOver(notice);
            default: throw new ArgumentException($"not a room callback: {message.GetType().Name}", nameof(message));
        }
    }
}
