namespace Korvex.Server.Auth;

/// <summary>The accounts service's clock, apart from the room service's so tests can move it alone.</summary>
public sealed class AuthClock(TimeProvider time)
{
    public DateTimeOffset Now => time.GetUtcNow();
}
