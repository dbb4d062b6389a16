namespace Korvex.Server.Identity;

/// <summary>The app events logged with the development provider: the newest ones only, up to the configured number.</summary>
public sealed class DevEventSink(IdentityOptions options)
{
    private readonly Lock _lock = new();
    private readonly Queue<DevAppEvent> _events = new();

    public void Add(DevAppEvent appEvent)
    {
        lock (_lock)
        {
            _events.Enqueue(appEvent);
            while (_events.Count > options.MaxEvents) _events.Dequeue();
        }
    }

    public IReadOnlyList<DevAppEvent> Events(string appId)
    {
        lock (_lock) return _events.Where(e => e.AppId == appId).ToList();
    }
}
