namespace Korvex.Server.Cluster;

/// <summary>
/// A grain's write-through: a write that fails is tried again until it succeeds or the patience runs
/// out, so a storage outage shorter than that delays calls instead of failing them. Replies and
/// notifications wait for the write, so nothing a client saw can be lost with the node.
/// </summary>
public static class StorageWrites
{
    private static readonly TimeSpan FirstPause = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(1);

    /// <exception cref="Exception">The last failure, once the patience has run out.</exception>
    public static async Task Retry(Func<Task> write, TimeSpan patience)
    {
        var started = TimeProvider.System.GetTimestamp();
        var pause = FirstPause;
        while (true)
        {
            try
            {
                await write();
                return;
            }
            catch (Exception) when (TimeProvider.System.GetElapsedTime(started) + pause < patience)
            {
                await Task.Delay(pause);
                pause = TimeSpan.FromTicks(Math.Min(LongestPause.Ticks, pause.Ticks * 2));
            }
        }
    }
}
