using System.Diagnostics;

namespace Korvex.Testing;

/// <summary>
/// The one wait for what another thread, a process or the network makes true: it looks again after
/// each pump (a frame of every client, say) until the condition holds. The time limit only bounds a
/// failure, so it is generous for a loaded machine; nothing is proven by waiting it out.
/// </summary>
public static class Eventually
{
    /// <summary>How long a wait may take before it fails; a passing test never comes near it.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <param name="what">What is awaited, for the failure message.</param>
    /// <param name="timeout">The limit; <see cref="Patience"/> when null.</param>
    /// <param name="pump">Work that moves things on between looks, such as a frame; nothing but a short pause when null.</param>
    /// <param name="describe">The state to show on a failure.</param>
    public static void Until(Func<bool> condition, string what, TimeSpan? timeout = null, Action? pump = null, Func<string>? describe = null)
    {
        var limit = timeout ?? Patience;
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit)
            {
                throw NotReached(limit, what, describe);
            }
            pump?.Invoke();
            // Gives the threads that make the condition true a turn on a busy machine.
            Thread.Sleep(1);
        }
    }

    /// <summary>The same wait for a condition that has to ask (a server, say); it asks again after a short pause.</summary>
    public static async Task UntilAsync(Func<Task<bool>> condition, string what, TimeSpan? timeout = null, Func<string>? describe = null)
    {
        var limit = timeout ?? Patience;
        var clock = Stopwatch.StartNew();
        while (!await condition())
        {
            if (clock.Elapsed > limit)
            {
                throw NotReached(limit, what, describe);
            }
            await Task.Delay(TimeSpan.FromMilliseconds(20));
        }
    }

    private static TimeoutException NotReached(TimeSpan limit, string what, Func<string>? describe) =>
        new($"Not reached within {limit.TotalSeconds:0} s: {what}" + (describe is null ? "" : "; " + describe()));
}
