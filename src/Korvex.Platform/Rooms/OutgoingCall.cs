using Korvex.Protocol;

namespace Korvex.Platform.Rooms;

/// <summary>A state-changing hub call under its message id, kept until the server acknowledges it.</summary>
public sealed record OutgoingCall(long Id, string Method, object?[] Arguments, Action<CallReply>? OnReply);
