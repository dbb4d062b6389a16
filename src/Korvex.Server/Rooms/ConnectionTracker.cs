namespace Korvex.Server.Rooms;

/// <summary>Counts open hub connections and when the last one closed, for the idle shutdown.</summary>
public sealed class ConnectionTracker(TimeProvider time)
{
    private int _open;
    private long _idleSince = time.GetTimestamp();

    public int Open => Volatile.Read(ref _open);

    public void Opened() => Interlocked.Increment(ref _open);

    public void Closed()
    {
        if (Interlocked.Decrement(ref _open) == 0) Volatile.Write(ref _idleSince, time.GetTimestamp());
    }

    /// <summary>How long no connection has been open; zero while one is.</summary>
    public TimeSpan IdleFor => Open > 0 ? TimeSpan.Zero : time.GetElapsedTime(Volatile.Read(ref _idleSince));
}
