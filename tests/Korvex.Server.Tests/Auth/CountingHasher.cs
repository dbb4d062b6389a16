/*
 * Wraps both password operations in Counted, which keeps a total of runs and the highest number
 * running at once. Replacing registers the hasher as a singleton and hands the instance to a
 * callback, through which a test gets hold of the counters. They are changed by interlocked
 * operations, since hashes may run on several threads.
 */
using Korvex.Server.Auth.Stores;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Korvex.Server.Tests.Auth;

/// <summary>The server's password hasher, counting how often it runs and how many runs overlap.</summary>
public sealed class CountingHasher(IOptions<PasswordHasherOptions> options) : PasswordHasher<AccountRecord>(options)
{
    private int _running;
    private int _runs;
    private int _mostAtOnce;

    public int Runs => Volatile.Read(ref _runs);
    public int MostAtOnce => Volatile.Read(ref _mostAtOnce);

    /// <summary>Puts a counting hasher in the server's place; the action sees it once the server has made it.</summary>
    public static Action<IServiceCollection> Replacing(Action<CountingHasher> made) => services =>
        services.AddSingleton<PasswordHasher<AccountRecord>>(sp =>
        {
            var hasher = new CountingHasher(sp.GetRequiredService<IOptions<PasswordHasherOptions>>());
            made(hasher);
            return hasher;
        });

    public override string HashPassword(AccountRecord user, string password) => Counted(() => base.HashPassword(user, password));

    public override PasswordVerificationResult VerifyHashedPassword(AccountRecord user, string hashedPassword, string providedPassword) =>
        Counted(() => base.VerifyHashedPassword(user, hashedPassword, providedPassword));

    private T Counted<T>(Func<T> run)
    {
        Interlocked.Increment(ref _runs);
        var now = Interlocked.Increment(ref _running);
        int seen;
        // Raises the peak without a lock: with a peak of 2 and now at 3 it stores 3, and if
        // another thread changed the peak in between, it reads again and retries.
        while (now > (seen = Volatile.Read(ref _mostAtOnce)) && Interlocked.CompareExchange(ref _mostAtOnce, now, seen) != seen) { }
        try
        {
            return run();
        }
        finally
        {
            // Done in finally, so a hash that throws does not stay counted as running.
            Interlocked.Decrement(ref _running);
        }
    }
}
