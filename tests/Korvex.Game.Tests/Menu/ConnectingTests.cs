/*
 * Drives the real main menu into a full online room and checks how the player gets out when no
 * match begins. The constructor wires the menu to a TwoSeatRoom and clicks through to the online
 * panel, so each test starts one click away from joining. JoinAFullRoom makes that click and
 * confirms the waiting state, after which a test watches the loading circle or leaves by timeout,
 * button or key.
 */
using Korvex.Accounts;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Storage;
using Korvex.Game.Tests.Lobby;
using Korvex.Hosted;
using Korvex.Platform.Ads;
using Korvex.Scenes;
using Korvex.Testing;

namespace Korvex.Game.Tests.Menu;

/// <summary>
/// Connecting from the menu into a room whose first member never starts the match: the wait always has a
/// way out, and ends by itself.
/// </summary>
[Collection(SingleInstances.Name)]
public sealed class ConnectingTests
{
    private readonly HeadlessGame _game;
    private readonly TwoSeatRoom _rooms;

    public ConnectingTests()
    {
        _game = new HeadlessGame(new EngineServices { Settings = new MemorySettingsStore() });
        var host = _game.Host;
        _rooms = new TwoSeatRoom(host, online: true);
        var context = new GameContext(host, _rooms, new HouseAdNetwork(host, new HouseAdSettings()), new AdUnitIds(), OnlinePlay: true);
        host.Scenes.Register(new MainMenuSceneBuilder(context));
        host.Scenes.Register(new MatchSceneStandIn());
        host.Scenes.LoadNow(SceneNames.MainMenu);
        _game.Seconds(1);
        // The order follows the panels, as each click opens the one holding the next button. The
        // name is typed just before NameContinue, because an empty one is refused.
        foreach (var step in new[] { "singupFormNoAccount", "NameContinue", "PlayButton", "OnlineButton" })
        {
            if (step == "NameContinue")
            {
                _game.TypeInto("PlayerNameField", "Ada");
            }
            _game.Click(step);
            _game.Seconds(1);
        }
    }

    private string ActivePanel => _game.Find<UILoginController>("MenuController").ActivePanelName;

    private void JoinAFullRoom()
    {
        _game.Click("FreeMatchButton");
        _game.Frames(3);
        Assert.True(_rooms.InRoom);
        Assert.Contains("Waiting for Another Player", _game.Text("FeedbackText"));
        Assert.True(_game.IsShown("ConnectCancel"));
        Assert.False(_game.IsShown(MenuPanels.StartGame));
    }

    [Fact]
    public void The_loading_circle_turns_while_connecting()
    {
        JoinAFullRoom();
        var circle = _game.Find("LoadingCircle").Transform;
        var before = circle.LocalEulerAngles.Z;
        _game.Seconds(0.5f);
        // Adding 360 before the remainder keeps the result right when the angle wraps: from 350 to
        // 90 gives (90 - 350 + 360) % 360 = 100. A turn of 100 degrees the other way would give
        // 260 and fail.
        var turned = (circle.LocalEulerAngles.Z - before + 360f) % 360f;
        Assert.InRange(turned, 95f, 105f);
    }

    [Theory]
    [InlineData("waiting", MenuSceneValues.MatchNotStarted)]
    [InlineData("Cancel", "")]
    [InlineData("Escape", "")]
    public void A_match_that_never_starts_leaves_the_room_and_returns_to_the_start_panel(string way, string feedback)
    {
        JoinAFullRoom();
        switch (way)
        {
            case "waiting":
                // Stops one second short of the limit to show that the wait is not cut early, then
                // runs 1.5 seconds to pass it by about half a second.
                _game.Seconds(MenuSceneValues.MatchStartSeconds - 1);
                Assert.True(_rooms.InRoom);
                _game.Seconds(1.5f);
                break;
            case "Cancel":
                _game.Click("ConnectCancel");
                break;
            case "Escape":
                _game.PressKey(Key.Escape);
                break;
        }
        _game.Seconds(1);

        Assert.False(_rooms.InRoom);
        Assert.Equal(ClientState.Disconnected, _rooms.State);
        Assert.Equal(MenuPanels.Start, ActivePanel);
        Assert.True(_game.IsShown(MenuPanels.Start));
        Assert.False(_game.IsShown("Loader"));
        // Only the timeout explains itself; a player who cancels or presses Escape finds the
        // feedback line blank.
        Assert.Equal(feedback, _game.Text("FeedbackText").Trim());
    }
}
