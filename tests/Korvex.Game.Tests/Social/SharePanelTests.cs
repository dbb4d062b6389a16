using Korvex.Game.Tests.Menu;
using Korvex.Hosted;
using Korvex.Social;
using Korvex.Testing;
using Microsoft.Extensions.Logging;
using V = Korvex.Scenes.SocialPanelValues;

namespace Korvex.Game.Tests.Social;

/// <summary>The friends panel as the player uses it: the consent question, the contacts, the share sheet.</summary>
[Collection(SingleInstances.Name)]
public sealed class SharePanelTests
{
    private const string Link = "http://127.0.0.1:5480/l?link=http%3A%2F%2F127.0.0.1%3A5480%2Findex.html%3Froom%3Dabcdefghij&apn=&ibi=";

    private static readonly Contact[] s_book =
    [
        new("1", "Zoë Ångström", ["+46 70 123 4567", "+46 70 000 0000"]),
        new("2", "Empty First", ["", "+1 555 0100"]),
        new("3", "No Number", []),
        new("4", "", ["+1 555 0199"]),
        new("5", "<b>Mallory</b>", ["+44 20 7946 0000"]),
    ];

    [Fact]
    public void The_body_is_the_challenge_cheers_two_line_feeds_and_the_link_as_built()
    {
        Assert.Equal("I challenge you to beat me on Korvex Play now or download the app from the link below.\nCheers\n\n" + Link,
            ShareTexts.Body(Link));
        Assert.EndsWith("Cheers\n\n", ShareTexts.Body(""));
    }

    [Fact]
    public void The_mail_address_carries_subject_and_body_percent_encoded_with_crlf_line_breaks()
    {
        var mailto = ShareTexts.Mailto(ShareTexts.Subject, ShareTexts.Body("http://h/l?link=a%26b&x=é"));

        Assert.Equal(
            "mailto:?subject=I%20challenge%20you%20to%20beat%20me%20on%20Korvex" +
            "&body=I%20challenge%20you%20to%20beat%20me%20on%20Korvex%20Play%20now%20or%20download%20the%20app%20from%20the%20link%20below." +
            "%0D%0ACheers%0D%0A%0D%0Ahttp%3A%2F%2Fh%2Fl%3Flink%3Da%2526b%26x%3D%C3%A9",
            mailto);
    }

    [Fact]
    public void Contacts_are_read_only_after_consent_and_listed_after_the_friends_one_row_each()
    {
        var book = new CountingContacts(s_book);
        var menu = new SocialMenu(book);
        menu.Friends.AddFriend("Ann Lee", "42");

        menu.OpenFriends();
        Assert.True(menu.Shown(ConsentDialog.ObjectName));
        Assert.Equal(0, book.Reads);
        Assert.Equal(["Ann Lee"], menu.Panel.ListedNames);

        menu.Click("ConsentAllow");
        menu.Game.Frames(2);

        Assert.Equal(1, book.Reads);
        Assert.Equal(["Ann Lee", "Zoë Ångström", "<b>Mallory</b>"], menu.Panel.ListedNames);
        Assert.Equal("<b>Mallory</b>", menu.Game.Text("FriendName2"));
        Assert.Equal(V.Invite, menu.Game.Text("FriendAction1Label"));
        Assert.Equal(V.Remove, menu.Game.Text("FriendAction0Label"));
        Assert.Equal("+46 70 123 4567", menu.Panel.Rows[1].Item.Number);
    }

    [Fact]
    public void The_consent_is_asked_once_deny_is_remembered_and_the_privacy_panel_changes_it()
    {
        var book = new CountingContacts(s_book);
        var menu = new SocialMenu(book);
        menu.OpenFriends();
        menu.Click("ConsentDeny");
        Assert.Equal(V.ContactsDenied, menu.Game.Text("FriendsStatus"));

        // The next menu, with the same settings, does not ask again.
        var again = new SocialMenu(book, store: menu.Store);
        again.OpenFriends();
        Assert.False(again.Shown(ConsentDialog.ObjectName));
        Assert.Equal(0, book.Reads);

        again.Click("PrivacyButton");
        Assert.Equal(V.ContactsRefused, again.Game.Text("PrivacyContacts"));
        again.Click("PrivacyAllow");
        Assert.Equal(V.ContactsAllowed, again.Game.Text("PrivacyContacts"));
        again.Click("PrivacyClose");
        again.Click("FriendsClose");
        again.OpenFriends();
        again.Game.Frames(2);
        Assert.Equal(1, book.Reads);
        Assert.False(again.Shown(ConsentDialog.ObjectName));
    }

    [Fact]
    public void A_question_closed_without_an_answer_is_asked_again_and_the_phone_state_needs_no_question()
    {
        var menu = new SocialMenu(new CountingContacts(s_book));
        var permissions = PermissionManager.Instance!;
        var answered = 0;
        permissions.RequestPermissons(() => answered++);
        menu.Game.Seconds(0.5f);
        Assert.Equal(0, answered);
        Assert.True(permissions.IsAsking);

        menu.Game.Find<ConsentDialog>(ConsentDialog.ObjectName).Close();
        Assert.Equal(1, answered);
        Assert.Equal(ConsentAnswer.NotAsked, permissions.ContactsAnswer);
        Assert.True(permissions.ShouldAskContactsPermission);
        Assert.True(permissions.PhonePermissionGranted);
        Assert.False(permissions.HasPermissions());

        permissions.RequestPermissons(() => answered++);
        menu.Game.Seconds(0.5f);
        menu.Click("ConsentAllow");
        Assert.Equal(2, answered);
        Assert.True(permissions.HasPermissions());
    }

    [Fact]
    public void A_file_that_fails_is_reported_on_the_panel_and_in_the_log_without_a_number()
    {
        var menu = new SocialMenu(new CountingContacts(null, "line 3 has no value"));
        menu.OpenFriends();
        menu.Click("ConsentAllow");
        menu.Game.Frames(2);

        Assert.Equal(V.ContactsFailed, menu.Game.Text("FriendsStatus"));
        Assert.Contains(menu.Log.Lines, l => l is { Level: LogLevel.Error, Text: "Contacts load failed line 3 has no value" });
    }

    [Fact]
    public void Copy_gives_the_body_e_mail_opens_the_mail_address_and_the_browser_is_offered_web_links_only()
    {
        var menu = new SocialMenu();
        menu.Share.SendAsIntent(Link);
        menu.Game.Seconds(0.5f);

        menu.Click("ShareCopy");
        Assert.Equal(ShareTexts.Body(Link), menu.Facts.GetClipboard());
        menu.Click("ShareEmail");
        menu.Click("ShareBrowser");
        Assert.Equal([ShareTexts.Mailto(ShareTexts.Subject, ShareTexts.Body(Link)), Link], menu.Facts.OpenedUrls);

        menu.Share.SendAsIntent("korvex://friend?friend&id=42&nick=Ann");
        menu.Game.Seconds(0.5f);
        Assert.False(menu.Game.IsShown("ShareBrowser"));
        menu.Share.OpenInBrowser();
        Assert.Equal(2, menu.Facts.OpenedUrls.Count);
    }

    [Fact]
    public void When_nothing_opens_an_address_it_is_shown_with_a_copy_button_of_its_own()
    {
        var menu = new SocialMenu();
        menu.Facts.CanOpenUrls = false;
        menu.Share.SendAsIntent(Link);
        menu.Game.Seconds(0.5f);
        Assert.False(menu.Game.IsShown("ShareFallback"));

        menu.Click("ShareBrowser");

        Assert.True(menu.Game.IsShown("ShareFallback"));
        // Shown shortened to the card's width; Copy gives it whole.
        Assert.EndsWith(Link[^19..], menu.Game.Text("ShareFallbackText"));
        menu.Click("ShareFallbackCopy");
        Assert.Equal(Link, menu.Facts.GetClipboard());
    }

    [Theory]
    [InlineData(null, V.SchemeRegistered)]
    [InlineData("xdg-mime is not installed (package xdg-utils)", V.SchemeNotRegistered + "xdg-mime is not installed (package xdg-utils)")]
    public void The_privacy_panel_registers_the_scheme_and_says_how_it_went(string? failure, string shown)
    {
        var registrar = new Registrar(failure);
        var menu = new SocialMenu(schemes: registrar);
        PermissionManager.Instance!.ShowSettings();
        menu.Game.Seconds(0.5f);

        menu.Click("RegisterScheme");
        menu.Game.Frames(2);

        Assert.Equal(1, registrar.Calls);
        Assert.Equal(shown, menu.Game.Text("SchemeText"));
    }

    private sealed class Registrar(string? failure) : IUrlSchemeRegistrar
    {
        public int Calls { get; private set; }

        public Task<string?> RegisterAsync()
        {
            Calls++;
            return Task.FromResult(failure);
        }
    }

    [Fact]
    public void Outside_a_room_the_invite_says_where_invitations_come_from_and_opens_no_sheet()
    {
        var menu = new SocialMenu();
        menu.OpenFriends();
        menu.Click("ConsentDeny");

        menu.Click("InviteToRoom");

        Assert.Equal(V.NotInRoom, menu.Game.Text("FriendsStatus"));
        Assert.False(menu.Shown(ShareSheet.ObjectName));
    }
}
