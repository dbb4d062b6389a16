namespace Korvex.Server.Rooms;

/// <summary>The room service's clock: wall-clock milliseconds cut to 32 bits, so it wraps and agrees across nodes.</summary>
public static class ServerClock
{
    public static int Now(TimeProvider time) => unchecked((int)time.GetUtcNow().ToUnixTimeMilliseconds());
}
