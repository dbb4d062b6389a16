using Korvex.Engine.Core;
using Korvex.Engine.UI;
using Korvex.Game.Tests.Menu;
using Korvex.Hosted;
using Korvex.Platform.Ads;
using Korvex.Platform.Rooms;
using Korvex.Scenes;
using Korvex.Social;
using Korvex.Testing;

namespace Korvex.Game.Tests.Social;

/// <summary>The social manager over a network whose answers the test gives: what it lets into an address, and which widgets it fills.</summary>
[Collection(SingleInstances.Name)]
public sealed class FacebookManagerTests
{
    private const string FirstName = "me?fields=first_name";
    private readonly PendingSocial _social = new();
    private readonly HeadlessGame _game;

    public FacebookManagerTests()
    {
        _game = new HeadlessGame(new EngineServices { Logging = Log });
        var host = _game.Host;
        var context = new GameContext(host, new OfflineRoomService(host), new HouseAdNetwork(host, new HouseAdSettings()), new AdUnitIds(), OnlinePlay: false,
            Social: _social);
        host.Scenes.Register(new MainMenuSceneBuilder(context));
        host.Scenes.Register(new MatchSceneStandIn());
        host.Scenes.LoadNow(SceneNames.MainMenu);
        _game.Seconds(1);
    }

    private RecordingLogger Log { get; } = new();

    private static FacebookManager Manager => FacebookManager.Instance!;

    [Fact]
    public void Only_a_friend_id_of_letters_and_digits_goes_into_a_picture_address()
    {
        Manager.GetFriends();
        _social.Answer("me/friends?fields=id,first_name,picture.width(128).height(128)&limit=100", new
        {
            data = new object[]
            {
                new { id = "100000000000002", first_name = "Tomas" },
                new { id = "../../auth/signout", first_name = "x" },
                new { id = "a b", first_name = "x" },
                new { id = 5, first_name = "x" },
                new { first_name = "no id" },
            },
        });
        _game.Seconds(0.5f);

        Assert.Equal(["100000000000002/picture?width=128&height=128"], _social.Asked.Where(p => p.Contains("/picture", StringComparison.Ordinal)));
        Assert.Contains("Friends: 1 listed, 4 with an id that is not one", Log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void A_name_that_arrives_after_its_menu_has_gone_touches_none_of_its_widgets_and_fills_the_next_menu()
    {
        Manager.LoginWithReadPermission();
        _social.Login.SetResult(new SocialLogin(true, "100000000000001", ["public_profile"]));
        _game.Seconds(0.1f);
        var oldName = _game.Find<Text>("SocialName");
        _game.Host.Scenes.LoadNow(SceneNames.Match);
        _game.Seconds(0.1f);

        _social.Answer(FirstName, new { first_name = "Mira Jane" });
        _game.Seconds(0.1f);
        Assert.Equal(("", "Mira"), (oldName.PlainText, Manager.userName));

        _game.Host.Scenes.LoadNow(SceneNames.MainMenu);
        _game.Seconds(1);
        Assert.Equal("Mira", _game.Text("SocialName"));
        Assert.True(_game.Find<Button>("SocialInvite").Interactable);
    }
}
