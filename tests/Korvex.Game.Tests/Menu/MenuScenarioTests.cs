using Korvex.Economy;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Storage;
using Korvex.Game.Tests.Lobby;
using Korvex.Hosted;
using Korvex.Lobby;
using Korvex.Platform.Ads;
using Korvex.Platform.Rooms;
using Korvex.Scenes;
using Korvex.Testing;
using Korvex.Ui;
using Microsoft.Extensions.Logging;

namespace Korvex.Game.Tests.Menu;

[Collection(SingleInstances.Name)]
public sealed class MenuScenarioTests
{
    /// <summary>
    /// The store and the log are handed to the engine and also kept here, so a test can read what
    /// the game saved or reported without going through a widget.
    /// </summary>
    private readonly MemorySettingsStore _store = new();
    private readonly CapturedLog _log = new();
    private readonly HeadlessGame _game;
    private readonly OfflineRoomService _rooms;

    public MenuScenarioTests()
    {
        _game = new HeadlessGame(new EngineServices { Settings = _store, Logging = _log });
        var host = _game.Host;
        _rooms = new OfflineRoomService(host);
        var context = new GameContext(host, _rooms, new HouseAdNetwork(host, new HouseAdSettings()), new AdUnitIds(), OnlinePlay: false);
        host.Scenes.Register(new MainMenuSceneBuilder(context));
        host.Scenes.Register(new MatchSceneStandIn());
        host.Scenes.LoadNow(SceneNames.MainMenu);
        _game.Seconds(1);
    }

    private string ActivePanel => _game.Find<Korvex.Accounts.UILoginController>("MenuController").ActivePanelName;

    /// <summary>
    /// The second after the click gives panel changes and scene loads the frames they need;
    /// asserting straight after the click could still see the old panel.
    /// </summary>
    private void Click(string name)
    {
        _game.Click(name);
        _game.Seconds(1);
    }

    /// <summary>
    /// Works only from the sign-up form, where the menu starts, and ends on the user panel if the
    /// name is not empty.
    /// </summary>
    private void PlayWithoutAccount(string name)
    {
        Click("singupFormNoAccount");
        _game.TypeInto("PlayerNameField", name);
        Click("NameContinue");
    }

    /// <summary>
    /// Leaves the room first, then loads the menu anew in the same host. The store and the room
    /// service live on, so the rebuilt menu shows what was kept.
    /// </summary>
    private void ReturnToMenu()
    {
        _rooms.Disconnect();
        _game.Host.Scenes.Load(SceneNames.MainMenu);
        _game.Seconds(1);
    }

    [Fact]
    public void Without_an_account_a_named_player_reaches_the_tutorial_and_comes_back_to_the_user_panel()
    {
        Assert.Equal("singupForm", ActivePanel);
        PlayWithoutAccount("Ada");
        Assert.Equal("userPanel", ActivePanel);
        Assert.Equal("Ada", _store.GetString("PlayerName"));
        Assert.Equal("Ada", _rooms.NickName);

        Click("PlayButton");
        Click("TutorialButton");

        Assert.Equal(SceneNames.Match, _game.Host.Scenes.Active.Name);
        Assert.Equal(OfflineRoomService.RandomRoomName, _store.GetString(ConnectionManager.CurrentRoomKey));
        Assert.Equal("0", _store.GetString(ConnectionManager.MatchPlayedKey));
        Assert.True(ConnectionManager.Instance!.isFreeGame);

        ReturnToMenu();
        Assert.Equal("userPanel", ActivePanel);
        // A fresh store shows 150 points, and a free match leaves them as they were.
        Assert.Equal("150", _game.Text("PointsText"));
        Click("PlayButton");
        Click("DeviceMatchButton");
        Assert.Equal(SceneNames.Match, _game.Host.Scenes.Active.Name);
    }

    [Fact]
    public void The_balance_on_the_menu_is_right_after_a_ranked_win()
    {
        PlayWithoutAccount("Ada");
        var data = GameData.GetInstance()!;
        // Marks the match as ranked before StartGame, since the flag decides whether points are at
        // stake. Start and win are called directly, with no match played, and the rebuilt menu
        // must then show 200 where a new player has 150.
        ConnectionManager.Instance!.isFreeGame = false;
        data.StartGame();
        data.WonGame();

        ReturnToMenu();

        Assert.Equal("200", _game.Text("PointsText"));
    }

    [Fact]
    public void Escape_closes_the_panel_on_top_then_walks_back()
    {
        Click("singupFormSubmit");
        Assert.Contains("not available yet", _game.Text("WarningText"));
        // The warning lies over the sign-up form, so the first Escape may close only the warning
        // and must leave the form active.
        PressEscape();
        Assert.False(_game.IsShown("warningPanel"));
        Assert.Equal("singupForm", ActivePanel);

        PlayWithoutAccount("Ada");
        Click("PlayButton");
        Click("OnlineButton");
        Assert.Equal("startGamePanel", ActivePanel);
        PressEscape();
        Assert.Equal("startPanel", ActivePanel);
        Click("StartBack");
        Assert.Equal("userPanel", ActivePanel);

        // The sound panel opens over the user panel without replacing it, so closing it must not
        // also step back to the form.
        Click("SoundButton");
        Assert.True(_game.IsShown(SoundPanel.ObjectName));
        PressEscape();
        Assert.False(_game.IsShown(SoundPanel.ObjectName));
        Assert.Equal("userPanel", ActivePanel);
    }

    [Theory]
    [InlineData(MenuPanels.SignUpForm)]
    [InlineData(MenuPanels.LoginForm)]
    public void The_way_back_from_behind_the_forms_leads_to_the_form_the_player_came_through(string form)
    {
        if (form == MenuPanels.LoginForm)
        {
            Click("singupFormSwitch");
        }
        // Button names begin with the form's name, so one script serves both forms. The first
        // Escape is pressed on the name panel, before a name is given.
        Click(form + "NoAccount");
        PressEscape();
        Assert.Equal(form, ActivePanel);

        Click(form + "NoAccount");
        _game.TypeInto("PlayerNameField", "Ada");
        Click("NameContinue");
        Assert.Equal(MenuPanels.User, ActivePanel);
        // Now the way back starts one panel further on. From the user panel Escape goes straight
        // to the form, without stopping at the name panel.
        PressEscape();
        Assert.Equal(form, ActivePanel);
    }

    [Fact]
    public void An_empty_player_name_is_refused_and_online_play_says_it_is_not_there()
    {
        Click("singupFormNoAccount");
        Click("NameContinue");
        Assert.Equal("playerNamePanel", ActivePanel);
        Assert.True(_game.IsShown("warningPanel"));
        // A missing name is ordinary input, so it is logged as information and nothing at error
        // level may appear.
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Information && l.Text.Contains("Player Name"));
        Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Error);
        // Closes the warning, so that the name can be entered on the panel below it.
        PressEscape();

        _game.TypeInto("PlayerNameField", "Ada");
        Click("NameContinue");
        Click("PlayButton");
        Click("OnlineButton");
        // The context was built with OnlinePlay false, so the click must end in a message on the
        // menu and not in a scene change.
        Click("FreeMatchButton");
        Assert.Contains(MenuSceneValues.OnlineUnavailable, _game.Text("FeedbackText"));
        Assert.Equal(SceneNames.MainMenu, _game.Host.Scenes.Active.Name);
    }

    [Theory]
    [InlineData(10, false)]
    [InlineData(11, true)]
    public void The_twelfth_free_match_of_a_run_asks_for_a_rewarded_ad_and_starts_only_after_it(int counted, bool asksForAd)
    {
        PlayWithoutAccount("Ada");
        // Sets the count directly instead of playing the matches. With 10 counted the eleventh
        // starts at once; with 11 the twelfth has to wait for the ad.
        RewardManager.Instance!.matchPlayed = counted;
        Click("PlayButton");
        Click("TutorialButton");
        if (!asksForAd)
        {
            Assert.Equal(SceneNames.Match, _game.Host.Scenes.Active.Name);
            return;
        }

        Assert.Equal(SceneNames.MainMenu, _game.Host.Scenes.Active.Name);
        Assert.True(_game.IsShown(HouseAdNetwork.OverlayName));
        // Closing the ad after two seconds is too early to earn the reward: the menu stays and the
        // count is still 11, so the next try asks again.
        _game.Seconds(2);
        Click(HouseAdNetwork.CloseButtonName);
        Assert.Equal(SceneNames.MainMenu, _game.Host.Scenes.Active.Name);
        Assert.Equal(counted, RewardManager.Instance!.matchPlayed);

        Click("TutorialButton");
        // Five seconds are enough for the reward. Closing the ad now starts the match without
        // another click on the tutorial button, and the count drops to -1.
        _game.Seconds(5);
        Click(HouseAdNetwork.CloseButtonName);
        Assert.Equal(SceneNames.Match, _game.Host.Scenes.Active.Name);
        Assert.Equal(-1, RewardManager.Instance!.matchPlayed);
        // The reward is the match itself; the points stay at their starting 150.
        Assert.Equal(150, GameData.GetInstance()!.gamePoints);
    }

    [Fact]
    public void Volumes_stored_in_an_earlier_run_are_restored_when_the_menu_starts()
    {
        // Needs a game of its own, because the constructor has already started a menu on an empty
        // store. The volumes are written before LoadNow, as the menu reads them when it starts,
        // and they differ so that a mix-up of the two keys would show.
        var store = new MemorySettingsStore();
        store.SetFloat(SoundManager.VolumeKey, 0.2f);
        store.SetFloat(SoundManager.SoundEffectVolumeKey, 0.7f);
        var game = new HeadlessGame(new EngineServices { Settings = store });
        var context = new GameContext(game.Host, new OfflineRoomService(game.Host), new HouseAdNetwork(game.Host, new HouseAdSettings()), new AdUnitIds(), false);
        game.Host.Scenes.Register(new MainMenuSceneBuilder(context));
        game.Host.Scenes.LoadNow(SceneNames.MainMenu);
        game.Frame();

        Assert.Equal(0.2f, SoundManager.Instance!.MusicVolume);
        Assert.Equal(0.7f, SoundManager.Instance.SoundEffectVolume);
    }

    private void PressEscape()
    {
        _game.PressKey(Key.Escape);
        _game.Seconds(1.5f);
    }
}
