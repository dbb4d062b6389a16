using System.Collections.Concurrent;

namespace Korvex.Engine.Core;

/// <summary>
/// Work handed to the main thread from other threads (network, timers); run at the start of the next frame,
/// in the order posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    /// <summary>Work waits for the next frame; safe to ask from any thread.</summary>
    public bool HasPending => !_queue.IsEmpty;

    internal void Drain()
    {
        // Work posted while draining waits for the next frame, so a flood cannot stall a frame forever.
        var count = _queue.Count;
        while (count-- > 0 && _queue.TryDequeue(out var action))
        {
            action();
        }
    }
}
