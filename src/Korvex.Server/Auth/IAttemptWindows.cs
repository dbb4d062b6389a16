namespace Korvex.Server.Auth;

/// <summary>Per-key counts of events over a sliding time window: this node's own, or shared by every node.</summary>
public interface IAttemptWindows
{
    /// <summary>Counts one event, or says how long until the key has room for one.</summary>
    /// <returns>Wait is null when counted, with a token that takes the event back; otherwise the time to wait, and nothing is counted.</returns>
    Task<(TimeSpan? Wait, string Token)> TryAdd(string key);

    /// <summary>Takes back an event counted with <see cref="TryAdd"/>.</summary>
    Task Remove(string key, string token);
}
