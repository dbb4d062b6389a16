namespace Korvex.Server.Tests.Hostile;

/// <summary>The hostile clients, by what they try; each attack lives with its kind in a file of this class.</summary>
internal static partial class HostileRows
{
    public static readonly IReadOnlyDictionary<string, HostileRow> All = new Dictionary<string, HostileRow>
    {
        // Costs: what a caller makes the server build and send is bounded, per connection and server-wide.
        ["fetch flood over a full event cache"] = new(FetchFlood, BigEvents()),
        ["leave and full rejoin flood"] = new(RejoinFlood, BigEvents()),
        ["expensive calls from many connections"] = new(ServerBudgetRunsOut, new()
        {
            ["Rooms:ExpensiveCallBurst"] = "6",
            ["Rooms:ExpensiveCallsPerSecond"] = "0.001",
        }),
        ["call flood on one connection"] = new(CallFlood),
        ["calls that go on while refused"] = new(RefusedAndGoingOn),

        // Names a client makes up leave nothing behind.
        ["made-up lobby names"] = new(MadeUpLobbies),
        ["lookups of rooms that do not exist"] = new(MissingRooms),
        ["bad room names"] = new(BadRoomNames),
        ["random join never hands out a match under way"] = new(NoMatchUnderWay),
        ["random join never hands out a room whose members are all away"] = new(NoEmptyRoom),

        // Seats: silence ends one, a second connection of the same identity is told.
        ["silent seat is dropped and goes inactive"] = new(SilentSeat),
        ["no Connect within the handshake time"] = new(NoConnect),
        ["no handshake at all"] = new(NoHandshake),
        ["take-over is told"] = new(TakeOver),
        ["connections per address with the loopback exemption off"] = new(AddressLimit, new()
        {
            ["Rooms:MaxConnectionsPerAddress"] = "4",
            ["Rooms:ExemptLoopbackFromAddressLimit"] = "false",
        }),
        ["loopback addresses exempt by default"] = new(LoopbackExempt, new() { ["Rooms:MaxConnectionsPerAddress"] = "1" }),

        // Values and frames.
        ["non-finite numbers in entries and events"] = new(NonFiniteValues),
        ["nick names that are empty or hide or reorder text"] = new(BadNickNames),
        ["entries beyond the limits"] = new(EntryLimits),
        ["malformed frames"] = new(MalformedFrames),
        ["arguments of the wrong shape"] = new(WrongShapes),
        ["oversized message"] = new(OversizedMessage),
    };
}
