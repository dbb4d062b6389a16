using Korvex.Engine.Input;
using Korvex.Engine.UI;
using Korvex.Game.Tests.Menu;
using Korvex.Hosted;
using Korvex.Scenes;
using Korvex.Social;
using Korvex.Testing;
using Korvex.Testing.Server;

namespace Korvex.Game.Tests.Social;

/// <summary>The user panel's social row against the development provider's graph and dialogs, through a scripted browser.</summary>
[Collection(SingleInstances.Name)]
public sealed class SocialConnectTests(IdentityServer server) : IClassFixture<IdentityServer>, IDisposable
{
    private const string Mira = "100000000000001";
    private readonly IdentityGames _games = new(server);

    private ScriptedBrowser Browser => _games.Browser;

    private IdentityGame Start(bool gameRequestKey = false, TimeSpan? timeLimit = null) => _games.Start(gameRequestKey, timeLimit);

    public void Dispose() => _games.Dispose();

    private static FacebookManager Manager => FacebookManager.Instance!;

    // Plays without an account to reach the user panel, then connects as the test user.
    private IdentityGame Connect(string user, bool gameRequestKey = false)
    {
        Browser.Choice = user;
        var game = Start(gameRequestKey);
        game.Click("singupFormNoAccount");
        game.Game.TypeInto("PlayerNameField", "Guest");
        game.Click("NameContinue");
        game.Game.Seconds(1);
        game.Click("SocialConnect");
        game.Until(() => Manager.isLoggedIn && Manager.userProfilePic is not null, "connected with a picture");
        game.Game.Seconds(0.5f);
        return game;
    }

    [Fact]
    public void Connecting_shows_the_first_name_and_picture_again_after_a_menu_reload_and_at_the_next_start_without_a_browser()
    {
        var game = Connect(Mira);
        Assert.Equal(("Mira", "Mira"), (game.Game.Text("SocialName"), game.Rooms.NickName));
        Assert.Same(Manager.userProfilePic, game.Game.Find<Image>("SocialPicture").Sprite);
        Assert.True(game.Game.Find<Button>("SocialInvite").Interactable);
        Assert.Equal(1, game.Settings.GetInt(FacebookManager.LoggedInKey, 0));

        game.Game.Host.Scenes.LoadNow(SceneNames.MainMenu);
        game.Game.Seconds(1);
        Assert.Equal("Mira", game.Game.Text("SocialName"));
        Assert.Same(Manager.userProfilePic, game.Game.Find<Image>("SocialPicture").Sprite);
        Assert.Single(game.Game.Host.FindAll<FacebookManager>());

        var opened = Browser.Opened.Count;
        var next = Start();
        next.Until(() => next.ActivePanel == MenuPanels.User && Manager.userProfilePic is not null && next.Game.Text("SocialName") == "Mira", "connected again at start");
        Assert.Equal(opened, Browser.Opened.Count);
    }

    [Theory]
    [InlineData("100000000000003", "Anna")]
    [InlineData("100000000000004", "")]
    [InlineData("100000000000005", "<b>Zed</b>")]
    public void A_first_name_is_its_first_word_drawn_as_plain_text_and_a_missing_one_is_empty(string user, string shown)
    {
        var game = Connect(user);
        game.Until(() => Manager.userName == shown && game.Game.Text("SocialName") == shown, "the first name shown");

        Assert.DoesNotContain(game.Game.Find<Text>("SocialName").Runs, r => r.Bold);
        if (shown.Length == 0)
        {
            Assert.Contains(game.Lines, l => l.Contains("Player Name is null or empty"));
            Assert.Equal(game.Auth.CurrentUser!.DisplayName, game.Rooms.NickName);
        }
    }

    [Theory]
    [InlineData(ScriptedBrowser.Send, "Game Request Success! 3 recipients")]
    [InlineData(ScriptedBrowser.Cancel, "Game Request Error: cancelled")]
    [InlineData(ScriptedBrowser.Close, "Game Request Error: cancelled")]
    public void A_game_request_succeeds_only_with_a_request_id_and_a_cancel_or_closed_dialog_is_a_cancel(string choice, string logged)
    {
        var game = Connect(Mira);
        Browser.Choice = choice;
        Browser.Recipients = ["100000000000002", "100000000000003", "100000000000005"];
        if (choice == ScriptedBrowser.Close)
        {
            // A closed tab is seen only at the time limit: a run with a short one.
            game = Start(timeLimit: TimeSpan.FromSeconds(1));
            game.Until(() => Manager.isLoggedIn, "connected at start");
        }

        game.Click("SocialInvite");
        game.Until(() => game.Lines.Any(l => l.StartsWith("Game Request", StringComparison.Ordinal)), "the request's end");

        Assert.Equal(logged, game.Lines.Last(l => l.StartsWith("Game Request", StringComparison.Ordinal)));
        Assert.DoesNotContain(game.Lines, l => Browser.Recipients.Any(l.Contains));
    }

    [Fact]
    public void The_L_key_sends_a_game_request_only_when_switched_on_and_never_while_a_field_is_focused()
    {
        var off = Connect(Mira);
        var opened = Browser.Opened.Count;
        off.Game.PressKey(Key.L);
        off.Game.Seconds(0.5f);
        Assert.Equal(opened, Browser.Opened.Count);

        Browser.Choice = ScriptedBrowser.Cancel;
        var game = Start(gameRequestKey: true);
        game.Until(() => Manager.isLoggedIn, "connected at start");
        var field = game.Game.Find<InputField>("PlayerNameField");
        field.Focus();
        game.Game.PressKey(Key.L);
        game.Game.Seconds(0.5f);
        Assert.Equal(opened, Browser.Opened.Count);

        game.Game.Host.Ui.Focus(null);
        game.Game.PressKey(Key.L);
        game.Until(() => Browser.Opened.Count == opened + 1, "the request dialog opened");
        Assert.Contains("/idp/facebook/dialog/apprequests?", Browser.Opened[^1].AbsoluteUri);
    }

    [Fact]
    public void Friends_are_listed_and_their_pictures_fetched_and_only_their_count_is_logged()
    {
        var game = Connect(Mira);

        Manager.GetFriends();
        game.Until(() => Manager.friendCount == 3 && Manager.friendPictureCount == 3, "three friends with pictures");

        Assert.Contains(game.Lines, l => l == "Friends: 3 listed, 0 with an id that is not one");
        Assert.DoesNotContain(game.Lines, l => l.Contains("Tomas") || l.Contains("100000000000002"));
    }

    [Fact]
    public async Task Connecting_while_signed_in_with_e_mail_keeps_that_account_and_Disconnect_revokes_the_networks_token()
    {
        Browser.Choice = Mira;
        var game = Start();
        game.Game.TypeInto("singupFormEmail", $"ada.{Guid.NewGuid():N}@example.org");
        game.Game.TypeInto("singupFormPassword", "correct horse battery");
        game.Game.TypeInto("singupFormUserName", "Ada Lind");
        game.Click("singupFormSubmit");
        game.Until(() => game.ActivePanel == MenuPanels.User && game.DisplayName == "Ada Lind" && !game.Menu.IsLocked, "signed up");
        var account = game.Auth.CurrentUser!.UserId;
        Assert.False(game.Game.IsShown("AccountActions"));
        game.Game.Seconds(1);

        game.Click("SocialConnect");
        game.Until(() => Manager.isLoggedIn && game.Game.Text("SocialName") == "Mira", "connected");
        Assert.Equal((account, "Ada Lind", MenuPanels.User), (game.Auth.CurrentUser?.UserId, game.DisplayName, game.ActivePanel));
        Assert.True(game.Game.IsShown("SocialShare") && game.Game.IsShown("SocialDisconnect"));
        game.Click("SocialFriends");
        game.Until(() => game.Game.Text("SocialFriends") == "Friends (3)", "the friends counted");
        var token = (await game.Tokens.Read(ProviderNames.Facebook))!;

        game.Click("SocialDisconnect");
        game.Until(() => !Manager.isLoggedIn, "disconnected");
        Assert.Equal(("", "Friends", false, false), (game.Game.Text("SocialName"), game.Game.Text("SocialFriends"), game.Game.IsShown("AccountActions"),
            game.Game.Find<Button>("SocialInvite").Interactable));
        Assert.Equal(0, game.Settings.GetInt(FacebookManager.LoggedInKey, 1));
        Assert.Null(await game.Tokens.Read(ProviderNames.Facebook));
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, server.Status("/idp/facebook/me?fields=id", token));
        Assert.Equal(account, game.Auth.CurrentUser?.UserId);
    }

    [Fact]
    public void Signing_out_of_the_account_shows_the_next_one_nobody_logged_in_to_the_network()
    {
        var game = Connect(Mira);
        game.Click("AccountButton");
        game.Until(() => game.ActivePanel == MenuPanels.SignUpForm, "signed out");

        Assert.False(Manager.isLoggedIn);
        Assert.Equal(("", false), (game.Game.Text("SocialName"), game.Game.IsShown("AccountActions")));
    }
}
