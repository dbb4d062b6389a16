using System.Globalization;
using Korvex.Engine.Storage;
using Microsoft.Extensions.Logging;

namespace Korvex.Social;

/// <summary>
/// The player's friends, kept in one settings string: entries "nick:id" each followed by ",". Values that hold
/// a separator or a control character would split into other entries when read back, so they are refused.
/// Built once at start, so that a friend link handled at launch finds it.
/// </summary>
public sealed class FriendsList(ISettingsStore settings, ILogger log)
{
    public const string FRIEND_LIST_KEY = "friends_list";
    public const int MaxNickLength = 32;
    public const int MaxIdLength = 64;
    public const int MaxFriends = 500;

    /// <summary>Raised after the stored list changed.</summary>
    public event Action? Changed;

    /// <summary>The stored friends in stored order; segments without ":" carry none.</summary>
    public IReadOnlyList<Friend> Friends =>
        Stored().Split(',').Where(s => s.Contains(':')).Select(ToFriend).ToList();

    /// <summary>Stores a friend unless one with the same user id is stored already or a value is refused.</summary>
    public FriendAddResult AddFriend(string friendNick, string friendUserId)
    {
        FriendAddResult? refused = !IsValidNick(friendNick) ? FriendAddResult.BadNick
            : !IsValidId(friendUserId) ? FriendAddResult.BadId
            : null;
        var friends = Friends;
        refused ??= friends.Any(f => f.Id == friendUserId) ? FriendAddResult.AlreadyStored
            : friends.Count >= MaxFriends ? FriendAddResult.ListFull
            : null;
        if (refused is { } reason)
        {
            log.LogWarning("A friend was not added: {Reason}", reason);
            return reason;
        }
        Store(Stored() + friendNick + ":" + friendUserId + ",");
        return FriendAddResult.Added;
    }

    /// <summary>Removes the friend with this user id; segments without an id are dropped with it.</summary>
    public void DeleteFriend(string friendUserId) =>
        Store(string.Concat(Friends.Where(f => f.Id != friendUserId).Select(f => f.Nick + ":" + f.Id + ",")));

    public void DeleteAllFriends() => Store("");

    /// <summary>The stored segments in order, one element each; an empty segment leaves its element null.</summary>
    public string?[] GetFriendIdList() => Stored().Split(',').Select(s => s.Length > 0 ? s : null).ToArray();

    /// <summary>A nick name: 1 to 32 characters, neither separator nor control characters.</summary>
    public static bool IsValidNick(string nick) =>
        nick.Length > 0 && new StringInfo(nick).LengthInTextElements <= MaxNickLength && !nick.Any(IsForbidden);

    /// <summary>A user id: 1 to 64 ASCII letters, digits, '-', '_' or '.'; account ids are never anything else.</summary>
    public static bool IsValidId(string id) =>
        id.Length is > 0 and <= MaxIdLength && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.');

    // Separators of the stored form, control characters, and the marks that reorder the text drawn after them.
    private static bool IsForbidden(char c) =>
        c is ',' or ':' || char.IsControl(c) || c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069';

    private string Stored() => settings.GetString(FRIEND_LIST_KEY);

    private static Friend ToFriend(string segment)
    {
        var colon = segment.IndexOf(':');
        return new Friend(segment[..colon], segment[(colon + 1)..]);
    }

    private void Store(string value)
    {
        settings.SetString(FRIEND_LIST_KEY, value);
        settings.Save();
        Changed?.Invoke();
    }
}
