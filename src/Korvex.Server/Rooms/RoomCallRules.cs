using Korvex.Protocol;

namespace Korvex.Server.Rooms;

/// <summary>Checks of a <c>SendRoomCalls</c> batch before it reaches the room; null means acceptable.</summary>
public sealed class RoomCallRules(RoomsOptions options)
{
    private readonly CallRules _rules = new(options);

    public RoomCallsReply? Check(RoomCall[]? calls)
    {
        if (calls is null || calls.Length == 0) return Refused(RoomErrorCode.Malformed, "a batch holds at least one room call");
        if (calls.Length > options.MaxCallsPerBatch)
            return Refused(RoomErrorCode.TooLarge, $"at most {options.MaxCallsPerBatch} room calls per batch");
        foreach (var call in calls)
        {
            if (CheckOne(call) is { } invalid) return Refused(invalid.Code, invalid.Message ?? invalid.Code.ToString());
        }
        return null;
    }

    private CallReply? CheckOne(RoomCall? call) => call?.Kind switch
    {
        RoomCallKind.RoomEntries or RoomCallKind.PlayerEntries => Unused(call, text: true, eventFields: true) ?? _rules.CheckEntries(call.Entries, allowRemoval: true),
        RoomCallKind.Event => Unused(call, text: true, eventFields: false) ?? _rules.CheckEntries(call.Entries, allowRemoval: false),
        RoomCallKind.Scene => (call.Entries is null ? Unused(call, text: false, eventFields: true) : Malformed()) ?? _rules.CheckName(call.Text, "scene name"),
        _ => Malformed(),
    };

    /// <summary>A field the call's kind does not use must keep its default, so nothing rides along unchecked.</summary>
    private static CallReply? Unused(RoomCall call, bool text, bool eventFields) =>
        (text && call.Text is not null) || (eventFields && (call.EventCode != 0 || call.AddToCache))
        || (call.Kind != RoomCallKind.PlayerEntries && call.ActorNumber != 0)
            ? Malformed()
            : null;

    private static CallReply Malformed() => CallReply.Fail(RoomErrorCode.Malformed, "a room call carries fields its kind does not use, or is of no known kind");

    private static RoomCallsReply Refused(RoomErrorCode code, string message) => RoomCallsReply.Fail(code, message);
}
