using Korvex.Protocol;

namespace Korvex.Server.Rooms;

/// <summary>Checks of call arguments made before anything reaches a room; null means acceptable.</summary>
public sealed class CallRules(RoomsOptions options)
{
    public CallReply? CheckName(string? name, string what) =>
        RoomNames.IsValid(name) ? null : Malformed($"{what} must be 1 to {RoomNames.MaxLength} letters or digits");

    public CallReply? CheckLobby(string? lobby) =>
        RoomNames.IsValidLobby(lobby) ? null : Malformed($"lobby must be empty or 1 to {RoomNames.MaxLength} letters or digits");

    public CallReply? CheckOptions(RoomOptions? room) =>
        room is not null && room.MaxPlayers >= 1 && room.MaxPlayers <= options.MaxPlayersPerRoom
            ? null
            : Malformed($"room options need 1 to {options.MaxPlayersPerRoom} players");

    public CallReply? CheckNickName(string? nick) =>
        nick is not null && nick.Length <= options.MaxNickNameLength && !HasControl(nick)
            ? null
            : Malformed($"nick name must be at most {options.MaxNickNameLength} characters without control characters");

    /// <summary>Checks an entry table; removals (null values) are allowed only where <paramref name="allowRemoval"/>.</summary>
    public CallReply? CheckEntries(Dictionary<string, EntryValue?>? entries, bool allowRemoval)
    {
        if (entries is null) return Malformed("entries missing");
        if (entries.Count > options.MaxEntriesPerCall)
            return CallReply.Fail(RoomErrorCode.TooLarge, $"at most {options.MaxEntriesPerCall} entries per call");
        foreach (var (key, value) in entries)
        {
            if (key.Length == 0 || key.Length > options.MaxKeyLength || HasControl(key))
                return Malformed($"entry keys must be 1 to {options.MaxKeyLength} characters without control characters");
            if (value is null)
            {
                if (!allowRemoval) return Malformed($"entry '{key}' has no value");
                continue;
            }
            if (value.Kind == EntryKind.String && value.Text?.Length > options.MaxStringLength)
                return CallReply.Fail(RoomErrorCode.TooLarge, $"entry '{key}' is longer than {options.MaxStringLength} characters");
            if (!value.IsWellFormed(options.MaxStringLength)) return Malformed($"entry '{key}' is not a well-formed {value.Kind}");
        }
        return null;
    }

    private static bool HasControl(string text)
    {
        foreach (var c in text)
        {
            if (char.IsControl(c)) return true;
        }
        return false;
    }

    private static CallReply Malformed(string message) => CallReply.Fail(RoomErrorCode.Malformed, message);
}
