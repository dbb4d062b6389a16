using Korvex.Accounts;
using Korvex.Engine.Input;
using Korvex.Engine.UI;
using Korvex.Game.Tests.Menu;
using Korvex.Hosted;
using Korvex.Scenes;
using Korvex.Testing;

namespace Korvex.Game.Tests.Accounts;

/// <summary>The sign-in controller and the menu while accounts calls are under way, over a service the test answers.</summary>
[Collection(SingleInstances.Name)]
public sealed class LoginControllerTests : IDisposable
{
    private readonly PendingAuth _auth = new();
    private readonly AccountsGame _game;

    public LoginControllerTests() => _game = new AccountsGame(null, _ => _auth);

    private HeadlessGame Game => _game.Game;

    [Fact]
    public void The_lock_overlay_takes_every_click_and_escape_until_the_call_has_answered()
    {
        _game.Click("singupFormSwitch");
        Game.Seconds(2);
        _game.Type("loginFormEmail", "ann@example.org");
        Game.Click("loginFormSubmit");
        Assert.True(Game.IsShown(MenuPanels.Lock));

        _game.Click("loginFormSwitch");
        _game.Click("loginFormBack");
        Game.PressKey(Key.Escape);
        Game.Seconds(1);
        Assert.Equal(MenuPanels.LoginForm, _game.ActivePanel);
        Assert.True(Game.IsShown(MenuPanels.Lock));

        _auth.SignIn.SetException(new AuthFailedException(12, "The password is wrong."));
        Game.Seconds(1);
        Assert.False(Game.IsShown(MenuPanels.Lock));
        Assert.Equal("The password is invalid or the user does not have a password", _game.Warning);
        Game.PressKey(Key.Escape);
        Game.Seconds(1);
        Assert.Equal("", _game.Warning);
        Assert.Equal(MenuPanels.LoginForm, _game.ActivePanel);
    }

    [Fact]
    public void The_flip_hides_the_side_left_at_once_and_shows_the_other_sides_switch_only_after_two_seconds()
    {
        Game.Click("singupFormSwitch");
        Assert.False(Game.IsShown(MenuPanels.SignUpForm));
        Assert.True(Game.IsShown(MenuPanels.LoginForm));
        Game.Seconds(1.9f);
        Assert.False(Game.IsShown("loginFormSwitch"));
        Game.Seconds(0.8f);
        Assert.True(Game.IsShown("loginFormSwitch"));
        Assert.True(_game.Menu.isLogin);

        Game.Click("loginFormSwitch");
        Game.Seconds(2.7f);
        Assert.Equal(MenuPanels.SignUpForm, _game.ActivePanel);
        Assert.False(Game.IsShown(MenuPanels.LoginForm));
        Assert.True(Game.IsShown("singupFormSwitch"));
        Assert.False(_game.Menu.isLogin);

        // Reached by its way back rather than by the flip, a form still shows its switch.
        _game.Click("singupFormSwitch");
        Game.Seconds(2);
        _game.Click("loginFormBack");
        Assert.Equal(MenuPanels.SignUpForm, _game.ActivePanel);
        Assert.True(Game.IsShown("singupFormSwitch"));
    }

    [Fact]
    public void A_sign_up_whose_name_is_refused_says_so_after_showing_the_typed_name()
    {
        _game.Type("singupFormEmail", "ann@example.org");
        _game.Type("singupFormUserName", "Ann");
        Game.Click("singupFormSubmit");
        _auth.SignsIn(_auth.Create, new PendingAuth.Account("u1", null));
        Game.Seconds(1);
        Assert.Equal(("Ann", "Ann"), (_game.DisplayName, _game.Rooms.NickName));

        _auth.ProfileUpdate.SetException(new AuthFailedException(102, "A display name has 1 to 32 characters."));
        Game.Seconds(1);
        Assert.Equal(LoginManager.UsernameSetFailed, _game.Warning);
        Assert.False(Game.IsShown(MenuPanels.Lock));
    }

    [Fact]
    public void A_sign_in_after_three_loads_of_the_menu_fills_only_the_live_menu()
    {
        var names = new List<Text> { Game.Find<Text>("DisplayNameText") };
        var listening = _auth.Subscribers;
        for (var load = 0; load < 3; load++)
        {
            Game.Host.Scenes.Load(SceneNames.MainMenu);
            Game.Seconds(1);
            names.Add(Game.Find<Text>("DisplayNameText"));
        }
        // Only the live menu's controller listens, besides the kept wallet.
        Assert.Equal(listening, _auth.Subscribers);

        _game.LogInWithoutWaiting();
        _auth.SignsIn(_auth.SignIn, new PendingAuth.Account("u1", "Ann"));
        Game.Seconds(1);

        Assert.Equal(("Ann", MenuPanels.User), (names[^1].Value, _game.ActivePanel));
        Assert.All(names[..^1], name => Assert.Equal("", name.Value));
        Assert.Single(Game.Host.FindAll<LoginManager>());

        // Back from a match, a signed-in player's menu opens on the user panel with the name.
        Game.Host.Scenes.Load(SceneNames.MainMenu);
        Game.Frames(2);
        Assert.Equal((MenuPanels.User, "Ann"), (_game.ActivePanel, _game.DisplayName));
        Assert.False(Game.IsShown(MenuPanels.SignUpForm));
    }

    public static TheoryData<string, string> Reports => new()
    {
        { "no marker at all", "" },
        { $"{AuthFailedException.Marker} 12 and nothing more", "" },
        { $"System.AggregateException: One or more errors occurred. ({new AuthFailedException(12, "The password is wrong.").Message})", " The password is wrong" },
        { $"{AuthFailedException.Marker} 13{AuthFailedException.Marker} Too many attempts, try later", " Too many attempts, try later" },
        { $"{AuthFailedException.Marker}a{AuthFailedException.Marker} b{AuthFailedException.Marker} c.", " b" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void The_message_of_a_failure_report_is_the_services_own_up_to_its_full_stop(string report, string message)
    {
        Game.Find<LoginManager>("MenuController").ErrorMessages(report);
        Game.Seconds(1);
        Assert.Equal(message, _game.Menu.warningMsg);
        Assert.True(Game.IsShown(MenuPanels.Warning));
    }

    public void Dispose() => _game.Dispose();
}
