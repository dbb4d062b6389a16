using Korvex.Game.Tests.Menu;
using Korvex.Protocol.Links;
using Korvex.Social;
using Microsoft.Extensions.Logging;

namespace Korvex.Game.Tests.Social;

[Collection(SingleInstances.Name)]
public sealed class InvitationLinkTests
{
    private const string Host = "http://127.0.0.1:5480";

    private static string Long(string deepLink) => DynamicLinkFormat.Build(Host + "/l", deepLink, "", "");

    private static string Open(string deepLink) => DynamicLinkFormat.OpenInGame("korvex", deepLink);

    public static TheoryData<string, string, string> Addresses => new()
    {
        // address, the friend stored ("nick:id"), the room waiting to be joined
        { "korvex://friend?friend&id=42&nick=Ann%20Lee", "Ann Lee:42", "" },
        { "korvex://friend?friend&nick=Ann&id=42", "Ann:42", "" },
        { "korvex://friend?friend&nick=Bob", "", "" },
        { "korvex://friend?friend", "", "" },
        { "korvex://friend?friend&id=7&nick=Bob%2CEve", "", "" },
        { "korvex://friend?friend&id=7%3A1&nick=Bob", "", "" },
        { "korvex://friend?friend&id=7&nick=%zz", "", "" },
        { "korvex://friend?friend&id=7&nick=%C3", "", "" },
        { "korvex://friend?friend&idx=7&nick=Bob", "", "" },
        { "korvex://friend?friend&id=7&id=8&nick=Bob", "", "" },
        { "korvex://friend?friend&id=7&nick=Bob&extra=1", "", "" },
        { "korvex://friend?friend&id=7&nick=Bob#x", "", "" },
        { "korvex://friend?friend&id=7&nick=%E2%80%AEboB", "", "" },
        { "korvex://friend?friend&id=7&nick=%3Cb%3EBob%3C%2Fb%3E", "<b>Bob</b>:7", "" },
        { "korvex://korvex?room&gameroom=abcdefghij", "", "" },
        { "korvex://korvex?game", "", "" },
        { Long(Host + "/index.html?room=abcdefghij"), "", "abcdefghij" },
        { Open(Host + "/index.html?room=abcdefghij"), "", "abcdefghij" },
        { Open(Host + "/index.html?room=" + new string('a', 32)), "", new string('a', 32) },
        { Host + "/index.html?room=abcdefghij", "", "abcdefghij" },
        { "http://evil.example/index.html?room=abcdefghij", "", "" },
        { Long("http://evil.example/index.html?room=abcdefghij"), "", "" },
        { Long("http://127.0.0.1:5481/index.html?room=abcdefghij"), "", "" },
        { Long("https://127.0.0.1:5480/index.html?room=abcdefghij"), "", "" },
        { Long("http://127.0.0.1:5480@evil.example/index.html?room=abcdefghij"), "", "" },
        { Long(Host + "/other.html?room=abcdefghij"), "", "" },
        { Long(Host + "/index.html?room=abc&x=1"), "", "" },
        { Long(Host + "/index.html?room=abcdefghij&x=1"), "", "" },
        { Long(Host + "/index.html?room=abcdefghij#frag"), "", "" },
        { Long(Host + "/index.html?room=abcdefghi"), "", "" },
        { Long(Host + "/index.html?room=" + new string('a', 33)), "", "" },
        { Long(Host + "/index.html?room=abcdefgh%zz"), "", "" },
        { Long(Host + "/index.html?room=abcdefgh%2Fj"), "", "" },
        { Long(Host + "/index.html?room="), "", "" },
        { Long(Host + "/index.html?gameroom=abcdefghij"), "", "" },
        { Long(Host + "/index.html?Room=abcdefghij"), "", "" },
        { "http://evil.example/l?link=" + Uri.EscapeDataString(Host + "/index.html?room=abcdefghij"), "", "" },
        { Host + "/l?link=" + Uri.EscapeDataString(Host + "/index.html?room=abcdefghij") + "&link=x", "", "" },
        { "korvex://open?link=" + Uri.EscapeDataString(Host + "/index.html?room=abcdefghij") + "&more=1", "", "" },
        { "korvex://elsewhere?link=" + Uri.EscapeDataString(Host + "/index.html?room=abcdefghij"), "", "" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void A_link_does_exactly_what_it_says_or_nothing(string address, string friend, string room)
    {
        var menu = new SocialMenu();
        menu.Facts.ReceiveLaunchAddress(address);

        Assert.Equal(friend.Length > 0 ? friend + "," : "", menu.Store.GetString(FriendsList.FRIEND_LIST_KEY));
        Assert.Equal(room.Length > 0 ? room : null, DeepLinking.Instance!.PendingRoom);
    }

    [Fact]
    public void A_friend_link_the_program_was_started_with_is_stored_before_any_panel_exists()
    {
        var menu = new SocialMenu(launchAddress: "korvex://friend?friend&id=42&nick=Ann%20Lee");

        Assert.Equal("Ann Lee:42,", menu.Store.GetString(FriendsList.FRIEND_LIST_KEY));
        Assert.Equal("korvex://friend?friend&id=42&nick=Ann%20Lee", DeepLinking.Instance!.DeepLinkUrl);
        Assert.Contains(menu.Log.Lines, l => l.Text == "Friend Invitation received.");
    }

    [Fact]
    public void An_invitation_that_arrives_during_a_match_waits_for_the_menu_and_only_the_newest_waits()
    {
        var menu = new SocialMenu();
        menu.Game.Host.Scenes.Load(Korvex.Scenes.SceneNames.Match);
        menu.Game.Frames(2);

        menu.Facts.ReceiveLaunchAddress(Open(Host + "/index.html?room=abcdefghij"));
        menu.Facts.ReceiveLaunchAddress(Open(Host + "/index.html?room=klmnopqrst"));
        menu.Game.Frames(2);
        Assert.Equal("klmnopqrst", DeepLinking.Instance!.PendingRoom);

        menu.Game.Host.Scenes.Load(Korvex.Scenes.SceneNames.MainMenu);
        menu.Game.Frames(3);

        Assert.Null(DeepLinking.Instance.PendingRoom);
        Assert.Equal("klmnopqrst", Korvex.Lobby.ConnectionManager.Instance!.RoomName);
    }

    [Fact]
    public void A_friend_link_with_nothing_to_add_says_so_in_the_log()
    {
        var menu = new SocialMenu();
        menu.Facts.ReceiveLaunchAddress("korvex://friend?friend");

        Assert.Contains(menu.Log.Lines, l => l is { Level: LogLevel.Error, Text: "Can't add friend" });
    }

    [Fact]
    public void Outside_a_room_there_is_no_invitation_and_a_signed_in_player_has_a_friend_link()
    {
        _ = new SocialMenu();
        var links = DeepLinking.Instance!;

        Assert.Equal("", links.GenerateFriendInvitationLink());
        Assert.Equal("", links.GenerateRoomInvitationLink());
        Assert.Equal("", links.GenerateFriendLink(null));
        Assert.Equal("korvex://friend?friend&id=u-42&nick=Ann%20Lee", links.GenerateFriendLink(new Account("u-42", "Ann Lee")));
        // A display name the list would refuse gives way to the id.
        Assert.Equal("korvex://friend?friend&id=u-42&nick=u-42", links.GenerateFriendLink(new Account("u-42", "A,B")));
    }

    private sealed record Account(string UserId, string? DisplayName) : Korvex.Hosted.IAuthAccount
    {
        public string Email => "";
        public string? PhotoUrl => null;
    }
}
