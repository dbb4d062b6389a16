using Korvex.Engine.Core;
using Korvex.Hosted;
using Korvex.Lobby;
using Microsoft.Extensions.Logging;

namespace Korvex.Social;

/// <summary>
/// The link handler: builds the invitations to the player's room and handles every address the game is
/// opened with or handed while it runs. A room invitation waits until the menu's connection controller has
/// started (it may arrive at launch or during a match); only the newest one waits.
/// </summary>
public sealed class DeepLinking : Component
{
    public const string NoLink = "[none]";

    [ThreadStatic]
    private static DeepLinking? s_instance;

    public static DeepLinking? Instance => s_instance;

    // ---- set in the scene ----
    public IRoomService RoomService = null!;
    public IDynamicLinks Links = null!;
    public LinkSettings Settings = new();
    public FriendsList Friends = null!;

    /// <summary>The address the game was opened with last; "[none]" when it was opened without one.</summary>
    public string DeepLinkUrl = NoLink;

    private string? _pendingRoom;

    /// <summary>The room of an invitation waiting for the connection controller, if any.</summary>
    public string? PendingRoom => _pendingRoom;

    protected override void OnCreated()
    {
        if (s_instance.IsLiveIn(Host) && s_instance != this)
        {
            Host.Destroy(SceneObject);
            return;
        }
        s_instance = this;
        Host.KeepAcrossLoads(SceneObject);
        Host.Facts.LaunchAddressReceived += Receive;
        if (Host.Facts.LaunchAddress.Length > 0)
        {
            Receive(Host.Facts.LaunchAddress);
        }
    }

    protected override void OnDestroyed()
    {
        if (s_instance == this)
        {
            Host.Facts.LaunchAddressReceived -= Receive;
            s_instance = null;
        }
    }

    protected override void OnUpdate()
    {
        // Taken once the menu's controller has started and is not connecting to a match of the player's own choice.
        if (_pendingRoom is { } room && ConnectionManager.Instance is { HasStarted: true, isConnecting: false } connection && connection.IsLiveIn(Host))
        {
            _pendingRoom = null;
            connection.ConnectToRoom(room);
        }
    }

    /// <summary>The invitation to the current room as a long link; "" outside a room or for a room without a name.</summary>
    public string GenerateFriendInvitationLink()
    {
        // The room on the device (tutorial, the match against it) is no one else's to join.
        var room = RoomService.InRoom && !RoomService.OfflineMode ? RoomService.CurrentRoom?.Name ?? "" : "";
        return room.Length == 0 ? "" : Links.BuildLongLink(InvitationLinks.RoomInvitation(Settings.InvitationHost, room));
    }

    /// <summary>The custom-scheme room link in a room, "" otherwise.</summary>
    public string GenerateRoomInvitationLink() =>
        RoomService.InRoom && RoomService.CurrentRoom is { Name.Length: > 0 } room ? InvitationLinks.RoomLink(Settings.UrlScheme, room.Name) : "";

    /// <summary>The link with which others add this player as a friend; "" when no one is signed in.</summary>
    public string GenerateFriendLink(IAuthAccount? account)
    {
        if (account is null || !FriendsList.IsValidId(account.UserId))
        {
            return "";
        }
        var nick = account.DisplayName is { } name && FriendsList.IsValidNick(name) ? name : account.UserId;
        return InvitationLinks.FriendLink(Settings.UrlScheme, account.UserId, nick);
    }

    /// <summary>Handles an address the game was opened with: friend links add the friend, other kinds are logged.</summary>
    public void OnDeepLinkActivated(string url)
    {
        DeepLinkUrl = url;
        switch (InvitationLinks.KindOf(url))
        {
            case LinkKind.Friend:
                Host.Log.LogInformation("Friend Invitation received.");
                if (!InvitationLinks.TryReadFriend(url, out var nick, out var id))
                {
                    Host.Log.LogError("Can't add friend");
                    return;
                }
                Friends.AddFriend(nick, id);
                break;
            case LinkKind.Game:
                Host.Log.LogInformation("Game Invitation received");
                break;
            case LinkKind.Room:
                Host.Log.LogInformation("Room Invitation Received.");
                break;
        }
    }

    /// <summary>A deep link unwrapped from a dynamic link: an invitation to a room on the invitation host joins it.</summary>
    public void OnDynamicLink(string deepLink)
    {
        // The link is someone else's text: its length is logged, not its contents.
        Host.Log.LogInformation("Received dynamic link of {Length} characters", deepLink.Length);
        if (!InvitationLinks.TryReadRoomInvitation(deepLink, Settings.InvitationHost, out var room))
        {
            Host.Log.LogWarning("A dynamic link that is no invitation of this game was ignored");
            return;
        }
        if (_pendingRoom is not null)
        {
            Host.Log.LogInformation("An earlier invitation that had not been joined yet was dropped for a newer one");
        }
        _pendingRoom = room;
    }

    // A long link or the invitation page's open address carries a deep link; the page's own address is one;
    // anything else is a link of the game's scheme.
    private void Receive(string address)
    {
        if (Links.Unwrap(address) is { } deepLink)
        {
            OnDynamicLink(deepLink);
        }
        else if (address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            OnDynamicLink(address);
        }
        else
        {
            OnDeepLinkActivated(address);
        }
    }
}
