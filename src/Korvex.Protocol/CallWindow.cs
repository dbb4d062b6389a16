namespace Korvex.Protocol;

/// <summary>
/// How many state-changing calls a client has sent and not had answered, at most: it sends the next one
/// only once an older one is answered, so after a repair it sends again no more than this many. The
/// server remembers <see cref="RememberedReplies"/> replies per session, a few more than that, for the
/// repair's own call (the rejoin) that comes between.
/// </summary>
public static class CallWindow
{
    public const int UnderWay = 12;

    public const int RememberedReplies = 16;
}
