using System.Globalization;
using System.Text;
using Korvex.Protocol;

namespace Korvex.Server.Rooms;

/// <summary>Checks of call arguments made before anything reaches a room; null means acceptable.</summary>
public sealed class CallRules(RoomsOptions options)
{
    public CallReply? CheckName(string? name, string what) =>
        RoomNames.IsValid(name) ? null : Malformed($"{what} must be 1 to {RoomNames.MaxLength} letters or digits");

    /// <summary>Only configured lobbies: a lobby lives while it lists rooms, so any name a client made up would be one more.</summary>
    public CallReply? CheckLobby(string? lobby) =>
        options.IsOpenLobby(lobby) ? null : Malformed("no such lobby");

    public CallReply? CheckOptions(RoomOptions? room) =>
        room is not null && room.MaxPlayers >= 1 && room.MaxPlayers <= options.MaxPlayersPerRoom
            ? null
            : Malformed($"room options need 1 to {options.MaxPlayersPerRoom} players");

    /// <summary>A nick name is drawn for the other players: it must show something, and nothing that reorders or hides text.</summary>
    public CallReply? CheckNickName(string? nick) =>
        !string.IsNullOrWhiteSpace(nick) && nick.Length <= options.MaxNickNameLength && nick.EnumerateRunes().All(IsPlainText)
            ? null
            : Malformed($"nick name must be 1 to {options.MaxNickNameLength} characters without control or format characters");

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
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                return Malformed($"entry '{key}' is not a finite number");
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

    private static bool IsPlainText(Rune rune) => Rune.GetUnicodeCategory(rune) is not
        (UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator);

    private static CallReply Malformed(string message) => CallReply.Fail(RoomErrorCode.Malformed, message);
}
