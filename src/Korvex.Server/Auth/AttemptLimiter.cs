namespace Korvex.Server.Auth;

/// <summary>
/// The attempt limits, checked before any hashing: accounts calls per client address, and failed
/// sign-ins per e-mail address whether or not an account has it.
/// </summary>
public sealed class AttemptLimiter(AuthOptions options, AuthClock clock)
{
    private readonly SlidingWindows _calls = new(options.CallsPerAddress, options.CallWindow, clock);
    private readonly SlidingWindows _failures = new(options.FailedSignInsPerEmail, options.FailedSignInWindow, clock);

    /// <exception cref="AuthRefusal">The address has used up its calls for now.</exception>
    public void CountCall(string address)
    {
        if (_calls.TryAdd(address, out _) is { } wait) throw AuthRefusal.TooMany(wait);
    }

    /// <summary>
    /// Counts a sign-in as failed before its password is checked, so parallel attempts cannot pass
    /// the limit while their hashes run; <see cref="SignInAttempt.Succeeded"/> takes it back.
    /// </summary>
    /// <exception cref="AuthRefusal">The e-mail address has had too many failed sign-ins.</exception>
    public SignInAttempt BeginSignIn(string emailKey)
    {
        if (_failures.TryAdd(emailKey, out var stamp) is { } wait) throw AuthRefusal.TooMany(wait);
        return new SignInAttempt(() => _failures.Remove(emailKey, stamp));
    }
}
