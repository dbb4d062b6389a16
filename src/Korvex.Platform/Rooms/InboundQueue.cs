using Korvex.Engine.Core;

namespace Korvex.Platform.Rooms;

/// <summary>
/// What the room server sends, handed from the network threads to the main thread and applied there in
/// arrival order. While a scene loads, work waits until the new scene's objects have started, so that
/// they hear what follows the load. Main thread only, apart from <see cref="Post"/>.
/// </summary>
public sealed class InboundQueue(EngineHost host)
{
    private readonly Queue<Action> _held = new();
    private bool _pumpPosted;

    /// <summary>Hands work from any thread to the main thread.</summary>
    public void Post(Action apply) => host.MainThread.Post(() => Receive(apply));

    /// <summary>Applies now, unless a scene is loading or earlier work waits: then after the new scene has started.</summary>
    public void Receive(Action apply)
    {
        if (_held.Count > 0 || host.Scenes.IsLoading)
        {
            _held.Enqueue(apply);
            SchedulePump();
            return;
        }
        apply();
    }

    private void SchedulePump()
    {
        if (!_pumpPosted)
        {
            _pumpPosted = true;
            host.MainThread.Post(Pump);
        }
    }

    private void Pump()
    {
        _pumpPosted = false;
        while (_held.Count > 0)
        {
            if (host.Scenes.IsLoading)
            {
                SchedulePump();
                return;
            }
            _held.Dequeue()();
        }
    }
}
