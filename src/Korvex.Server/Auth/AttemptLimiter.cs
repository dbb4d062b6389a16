namespace Korvex.Server.Auth;

/// <summary>
/// The attempt limits, checked before any hashing: accounts calls per client address, and failed
/// sign-ins per e-mail address whether or not an account has it. On several nodes the counts are
/// shared, so that a caller gets no more tries by spreading them over the nodes.
/// </summary>
public sealed class AttemptLimiter(IAttemptWindows calls, IAttemptWindows failures)
{
    /// <summary>The limits of this node alone.</summary>
    public AttemptLimiter(AuthOptions options, AuthClock clock)
        : this(new SlidingWindows(options.CallsPerAddress, options.CallWindow, clock),
            new SlidingWindows(options.FailedSignInsPerEmail, options.FailedSignInWindow, clock))
    {
    }

    /// <exception cref="AuthRefusal">The address has used up its calls for now.</exception>
    public async Task CountCall(string address)
    {
        if ((await calls.TryAdd(address)).Wait is { } wait) throw AuthRefusal.TooMany(wait);
    }

    /// <summary>
    /// Counts a sign-in as failed before its password is checked, so parallel attempts cannot pass
    /// the limit while their hashes run; <see cref="SignInAttempt.Succeeded"/> takes it back.
    /// </summary>
    /// <exception cref="AuthRefusal">The e-mail address has had too many failed sign-ins.</exception>
    public async Task<SignInAttempt> BeginSignIn(string emailKey)
    {
        var (wait, token) = await failures.TryAdd(emailKey);
        if (wait is { } refused) throw AuthRefusal.TooMany(refused);
        return new SignInAttempt(() => failures.Remove(emailKey, token));
    }
}
