using Korvex.Board;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Storage;
using Korvex.Engine.UI;
using Korvex.Game.Tests.Menu;
using Korvex.Hosted;
using Korvex.Match;
using Korvex.Platform.Ads;
using Korvex.Platform.Rooms;
using Korvex.Scenes;
using Korvex.Testing;
using Korvex.Ui;

namespace Korvex.Game.Tests.Scenes;

/// <summary>Both real scenes in one run: from the menu into a match, back, and into the next one.</summary>
[Collection(SingleInstances.Name)]
public sealed class GameSceneFromMenuTests
{
    private readonly MemorySettingsStore _store = new();
    private readonly HeadlessGame _game;

    public GameSceneFromMenuTests()
    {
        // Another test may have left the tutorial chosen.
        GameManager.TutorialMode = false;
        _game = new HeadlessGame(new EngineServices { Settings = _store });
        var host = _game.Host;
        var rooms = new OfflineRoomService(host);
        var context = new GameContext(host, rooms, new HouseAdNetwork(host, new HouseAdSettings()), new AdUnitIds(), OnlinePlay: false);
        host.Scenes.Register(new MainMenuSceneBuilder(context));
        host.Scenes.Register(new GameSceneBuilder(context));
        host.Scenes.LoadNow(SceneNames.MainMenu);
        _game.Seconds(1);
    }

    private void Click(string name)
    {
        _game.Click(name);
        _game.Seconds(1);
    }

    [Fact]
    public void A_won_match_against_the_device_leads_back_to_the_menu_and_on_to_a_second_match()
    {
        Click("singupFormNoAccount");
        _game.TypeInto("PlayerNameField", "Ada");
        Click("NameContinue");
        Click("PlayButton");
        Click("DeviceMatchButton");
        Assert.Equal(SceneNames.Match, _game.Host.Scenes.Active.Name);
        Assert.Equal(GameMode.SinglePlayer, GameManager.Instance!.gameMode);
        Assert.Equal("Ada", _game.Text("Local Name"));

        var game = GameManager.Instance;
        foreach (var column in new[] { 2, 3, 5, 6 })
        {
            var tile = BoardManager.Instance!.FindTileByPosition(GameSceneValues.TilePosition(column, 3))!;
            game.PlayerController.SpawnChip(game.localSelection!, tile.Transform.Position, true);
            tile.isOccupied = true;
        }
        _game.TapWorld(GameSceneValues.TilePosition(4, 3));
        _game.Seconds(2.5f);
        Assert.Equal("You Win!", _game.Text("Result"));
        Click("Menu Button");
        Assert.Equal(SceneNames.MainMenu, _game.Host.Scenes.Active.Name);
        Assert.True(_game.IsShown("userPanel"));

        Click("PlayButton");
        Click("DeviceMatchButton");
        Assert.NotSame(game, GameManager.Instance);
        Assert.Empty(GameManager.Instance!.localChips);
        Assert.DoesNotContain(BoardManager.Instance!.Tiles, t => t.isOccupied);
        Assert.Equal("Turn 1 Begins", _game.Text("Turn Status"));

        _game.Click("Sound Button");
        _game.Seconds(0.5f);
        Assert.True(_game.IsShown(SoundPanel.ObjectName));
        _game.PressKey(Key.Escape);
        _game.Seconds(0.5f);
        Assert.False(_game.IsShown(SoundPanel.ObjectName));
    }

    [Fact]
    public void The_level_chosen_on_the_start_panel_is_kept_for_the_next_run_and_plays_the_match()
    {
        Click("singupFormNoAccount");
        _game.TypeInto("PlayerNameField", "Ada");
        Click("NameContinue");
        Click("PlayButton");
        var main = MenuSceneValues.ButtonColor;
        Assert.Equal(main, _game.Find<Button>("LevelEasy").Color);
        Click("LevelHard");
        Assert.Equal(main, _game.Find<Button>("LevelHard").Color);
        Assert.NotEqual(main, _game.Find<Button>("LevelEasy").Color);
        Assert.Equal((int)DeviceLevel.Hard, _store.GetInt(GameManager.DeviceLevelKey));

        // A new run of the menu on the same settings.
        _game.Host.Scenes.LoadNow(SceneNames.MainMenu);
        _game.Seconds(1);
        Assert.Equal(main, _game.Find<Button>("LevelHard").Color);
        Click("PlayButton");
        Click("DeviceMatchButton");
        Assert.Equal(DeviceLevel.Hard, GameManager.Instance!.DeviceLevel);
    }
}
