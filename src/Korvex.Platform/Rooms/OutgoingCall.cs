using Korvex.Protocol;

namespace Korvex.Platform.Rooms;

/// <summary>
/// A state-changing hub call under its message id, kept until the server acknowledges it. <see cref="Invoke"/>
/// makes the call (again, after a repair) and yields what to do with its reply on the main thread;
/// <see cref="Refused"/> is told the server's refusal instead.
/// </summary>
public sealed record OutgoingCall(long Id, Func<RoomHubClient, long, Task<Action>> Invoke, Action<string> Refused);
