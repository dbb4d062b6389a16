using Korvex.Engine.Host;

namespace Korvex.Social;

/// <summary>
/// Reading and writing the links that carry invitations. Links come from anyone, so each reader accepts one
/// exact form and nothing near it: whole query components, exact keys, strict escapes, no fragment.
/// </summary>
public static class InvitationLinks
{
    /// <summary>Rooms made under a generated name have 10 characters; a typed name shorter than that is never made.</summary>
    public const int MinRoomNameLength = 10;

    public const int MaxRoomNameLength = 32;

    /// <summary>Longest link read at all; invitations are far shorter.</summary>
    public const int MaxLinkLength = 2048;

    private const string InvitationPath = "/index.html";

    /// <summary>The kind named by the first query component of an address; None for anything unreadable.</summary>
    public static LinkKind KindOf(string url)
    {
        if (!TryQuery(url, out var query) || query.Count == 0 || query[0].Value is not null)
        {
            return LinkKind.None;
        }
        return query[0].Key switch
        {
            "friend" => LinkKind.Friend,
            "game" => LinkKind.Game,
            "room" => LinkKind.Room,
            _ => LinkKind.None,
        };
    }

    /// <summary>A friend link: "friend", then exactly one "id" and one "nick" (in either order), and nothing else.</summary>
    public static bool TryReadFriend(string url, out string nick, out string id)
    {
        nick = id = "";
        if (KindOf(url) != LinkKind.Friend || !TryQuery(url, out var query) || query.Count != 3)
        {
            return false;
        }
        var rest = query.Skip(1).ToList();
        if (Single(rest, "id") is not { } readId || Single(rest, "nick") is not { } readNick)
        {
            return false;
        }
        (nick, id) = (readNick, readId);
        return FriendsList.IsValidNick(nick) && FriendsList.IsValidId(id);
    }

    /// <summary>
    /// The room of an invitation deep link: the invitation host's own scheme, host and port, the path
    /// /index.html, and a query of exactly room=NAME with a name a room can have.
    /// </summary>
    public static bool TryReadRoomInvitation(string deepLink, string invitationHost, out string roomName)
    {
        roomName = "";
        if (deepLink.Length > MaxLinkLength
            || !Uri.TryCreate(deepLink, UriKind.Absolute, out var link)
            || !Origins.Same(link, invitationHost)
            || link.UserInfo.Length > 0
            || deepLink.Contains('#')
            || link.AbsolutePath != InvitationPath
            || !TryQuery(deepLink, out var query)
            || query is not [{ Key: "room", Value: { } name }]
            || !IsInvitationRoomName(name))
        {
            return false;
        }
        roomName = name;
        return true;
    }

    public static bool IsInvitationRoomName(string name) =>
        name.Length is >= MinRoomNameLength and <= MaxRoomNameLength && name.All(char.IsAsciiLetterOrDigit);

    /// <summary>The invitation page's address for a room; room names are letters and digits, which need no escaping.</summary>
    public static string RoomInvitation(string invitationHost, string roomName) =>
        invitationHost.TrimEnd('/') + InvitationPath + "?room=" + roomName;

    /// <summary>The custom-scheme room link.</summary>
    public static string RoomLink(string scheme, string roomName) => scheme + "://korvex?room&gameroom=" + roomName;

    /// <summary>The link that adds the player as a friend: scheme://friend?friend&amp;id=ID&amp;nick=NICK, both escaped.</summary>
    public static string FriendLink(string scheme, string userId, string nick) =>
        $"{scheme}://friend?friend&id={Uri.EscapeDataString(userId)}&nick={Uri.EscapeDataString(nick)}";

    // The query of an absolute address without a fragment, read strictly.
    private static bool TryQuery(string url, out List<KeyValuePair<string, string?>> query)
    {
        query = [];
        if (url.Length > MaxLinkLength || url.Contains('#') || !Uri.TryCreate(url, UriKind.Absolute, out _))
        {
            return false;
        }
        var mark = url.IndexOf('?');
        return mark >= 0 && QueryString.TryParse(url[(mark + 1)..], out query);
    }

    private static string? Single(List<KeyValuePair<string, string?>> components, string key)
    {
        var found = components.Where(c => c.Key == key).ToList();
        return found is [{ Value: { } value }] ? value : null;
    }
}
