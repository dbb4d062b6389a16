using System.Numerics;
using Korvex.Engine.Mathematics;
using Korvex.Engine.UI;

namespace Korvex.Scenes;

/// <summary>Every value the friends, share, consent and privacy panels are built with, in both scenes.</summary>
public static class SocialPanelValues
{
    // ---- texts ----
    public const string FriendsTitle = "Friends";
    public const string FriendsButton = "Friends";
    public const string InviteToRoom = "Invite to my room";
    public const string InviteFriend = "Invite a friend";
    public const string ShareFriendLink = "Share my friend link";
    public const string Invite = "Invite";
    public const string Remove = "Remove";
    public const string Privacy = "Privacy";
    public const string Close = "Close";
    public const string PreviousPage = "<";
    public const string NextPage = ">";
    public const string NoFriends = "No friends yet. Friends arrive through their friend links.";
    public const string ContactsDenied = "Contacts are not read. Privacy lets you change that.";
    public const string ContactsLoading = "Reading contacts...";
    public const string ContactsFailed = "Contacts load failed";
    public const string NotInRoom = "Invitations to a room are sent from inside the room.";
    public const string SignInForFriendLink = "Sign in to have a friend link of your own.";

    public const string Copy = "Copy";
    public const string Copied = "Copied.";
    public const string Email = "E-mail";
    public const string OpenInBrowser = "Open in browser";
    public const string NothingOpens = "No program could open it. The address:";

    public const string ConsentTitle = "Contacts";
    public const string ConsentQuestion =
        "Korvex can read your contacts file to list the people you may invite. It stays on this computer. Allow it?";
    public const string Allow = "Allow";
    public const string Deny = "Deny";

    public const string PrivacyTitle = "Privacy";
    public const string ContactsAllowed = "Reading contacts: allowed";
    public const string ContactsRefused = "Reading contacts: denied";
    public const string ContactsNotAsked = "Reading contacts: not asked yet";
    public const string RegisterScheme = "Open game links with Korvex";
    public const string SchemeRegistered = "Game links now open Korvex.";
    public const string SchemeNotRegistered = "Game links could not be set up: ";

    /// <summary>Settings key: the answer about reading contacts (0 not asked, 1 allowed, 2 denied).</summary>
    public const string ContactsConsentSetting = "ContactsConsent";

    // ---- layout ----
    public static readonly Color Shade = new(0, 0, 0, 0.6f);
    public static readonly Padding Padding = new(0, 18, 0, 14);
    public const float Spacing = 10f;
    public static readonly Vector2 TitleSize = new(400, 40);
    public static readonly Vector2 ButtonSize = new(300, 42);
    public static readonly Vector2 SmallButtonSize = new(110, 34);
    public static readonly Vector2 PageButtonSize = new(50, 34);

    public static readonly Vector2 FriendsSize = new(640, 660);
    public static readonly Vector2 RowSize = new(580, 34);
    public static readonly Vector2 RowNameSize = new(450, 34);
    public static readonly Vector2 StatusSize = new(580, 30);
    public static readonly Vector2 ActionRowSize = new(600, 42);
    public static readonly Vector2 ActionButtonSize = new(260, 42);

    /// <summary>Rows shown at once; the arrows page through the rest.</summary>
    public const int RowsPerPage = 8;

    public static readonly Vector2 ShareSize = new(640, 470);
    public static readonly Vector2 ShareBodySize = new(580, 170);
    public static readonly Vector2 FallbackSize = new(580, 56);

    public static readonly Vector2 ConsentSize = new(560, 300);
    public static readonly Vector2 ConsentTextSize = new(500, 110);

    public static readonly Vector2 PrivacySize = new(560, 340);
    public static readonly Vector2 PrivacyTextSize = new(500, 40);
}
