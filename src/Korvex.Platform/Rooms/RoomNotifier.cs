using Korvex.Engine.Core;
using Korvex.Hosted;

namespace Korvex.Platform.Rooms;

/// <summary>
/// The registered callback targets of a room client, and delivery to them on the main thread at the next
/// frame. A target removed (or a component destroyed) before delivery is skipped.
/// </summary>
public sealed class RoomNotifier(MainThreadQueue mainThread)
{
    private readonly List<IRoomCallbacks> _targets = [];

    public void Add(IRoomCallbacks target)
    {
        if (!_targets.Contains(target))
        {
            _targets.Add(target);
        }
    }

    public void Remove(IRoomCallbacks target) => _targets.Remove(target);

    /// <summary>Queues a notification for the next frame; safe from any thread.</summary>
    public void Post(Action<IRoomCallbacks> notification) => mainThread.Post(() => Deliver(notification));

    /// <summary>Delivers now, in registration order; call on the main thread only.</summary>
    public void Deliver(Action<IRoomCallbacks> notification)
    {
        foreach (var target in _targets.ToArray())
        {
            if (_targets.Contains(target) && (target is not Component component || component.IsLive()))
            {
                notification(target);
            }
        }
    }
}
