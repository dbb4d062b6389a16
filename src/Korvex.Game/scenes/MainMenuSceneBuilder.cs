using System.Numerics;
using Korvex.Accounts;
using Korvex.Economy;
using Korvex.Engine.Audio;
using Korvex.Engine.Core;
using Korvex.Engine.UI;
using Korvex.Lobby;
using Korvex.Match;
using Korvex.Ui;
using static Korvex.Scenes.MainMenuSceneLayout;
using V = Korvex.Scenes.MenuSceneValues;

namespace Korvex.Scenes;

/// <summary>
/// Builds the menu scene: the kept wallet, sound, the ad controller, and the panels with the connection
/// controller behind the start panels. Offline play needs no account; the account forms say so plainly.
/// </summary>
public sealed class MainMenuSceneBuilder(GameContext context) : ISceneBuilder
{
    public string SceneName => SceneNames.MainMenu;

    public void Build(EngineHost host)
    {
        var returning = host.FindFirst<GameData>() is { playsWithoutAccount: true };

        var main = WidgetFactory.Fill(host, "MainPanel", null);
        main.AddComponent(new Panel { Color = V.Background });
        Label(host, "Title", main, V.Title, 56, new Vector2(0, 300), new Vector2(600, 70));
        var panels = WidgetFactory.Fill(host, "Panels", main);

        var menuObject = host.CreateObject("MenuController");
        var menu = menuObject.AddComponent(new UILoginController { m_mainPanel = main, BackTargets = V.BackTargets });
        var connection = new ConnectionManager { RoomService = context.RoomService, controlPanel = panels };
        var data = BuildWallet(host);
        var nameInput = host.CreateObject("PlayerName").AddComponent(new PlayerNameInputField { RoomService = context.RoomService });

        menu.singupForm = BuildAccountForm(host, panels, menu, MenuPanels.SignUpForm, "Create an account", "Sign up", shown: !returning,
            switchLabel: "I have an account", switchTo: MenuPanels.LoginForm);
        menu.loginForm = BuildAccountForm(host, panels, menu, MenuPanels.LoginForm, "Log in", "Log in", shown: false,
            switchLabel: "Create an account", switchTo: MenuPanels.SignUpForm);

        var namePanel = Card(host, MenuPanels.PlayerName, panels, "Your player name", shown: false);
        nameInput.nameField = Field(host, "PlayerNameField", namePanel, 0, "Player name");
        Button(host, "NameContinue", namePanel, 2, "Continue", () => ChoosePlayerName(menu, nameInput));
        Button(host, "PlayerNameBack", namePanel, 4, "Back", menu.GoBack, secondary: true);
        menu.playerNamePanel = namePanel;

        var user = Card(host, MenuPanels.User, panels, "Welcome", shown: returning);
        data.pointsText = Label(host, "PointsText", user, "", 28, new Vector2(0, 150));
        Button(host, "PlayButton", user, 1, "Play", () => menu.ChangeActivePanel(MenuPanels.Start));
        Button(host, "SoundButton", user, 2, "Sound", menu.ShowSoundPanel, secondary: true);
        Button(host, "QuitButton", user, 3, "Quit", host.Quit, secondary: true);
        Button(host, "UserBack", user, 5, "Back", menu.GoBack, secondary: true);
        menu.userPanel = user;

        var start = Card(host, MenuPanels.Start, panels, "Play", shown: false);
        Button(host, "TutorialButton", start, 0, "Tutorial", () => StartOffline(connection, GameMode.Tutorial));
        Button(host, "DeviceMatchButton", start, 1, "Match against the device", () => StartOffline(connection, GameMode.SinglePlayer));
        Button(host, "OnlineButton", start, 2, "Play online", () => menu.ChangeActivePanel(MenuPanels.StartGame), secondary: true);
        Button(host, "StartBack", start, 5, "Back", menu.GoBack, secondary: true);
        menu.startPanel = start;

        menu.startGamePanel = BuildOnlinePanel(host, panels, menu, connection);
        menu.m_activePanel = returning ? user : menu.singupForm;

        connection.feedbackText = Label(host, "FeedbackText", main, "", 20, new Vector2(0, -300), new Vector2(900, 80));
        connection.loaderAnime = Label(host, "Loader", main, V.LoaderText, 22, new Vector2(0, -250)).SceneObject;
        connection.loaderAnime.SetActive(false);
        menuObject.AddComponent(connection);

        BuildAds(host, main);
        BuildSound(host, menu);
        BuildHelpers(host, main, menu);
    }

    private static GameData BuildWallet(EngineHost host)
    {
        var obj = host.CreateObject("GameData");
        obj.AddComponent(new RewardManager { freeGamesCount = V.FreeGames });
        return obj.AddComponent(new GameData { m_gameObject = obj, gamePoints = V.StartPoints, betPoints = V.Stake });
    }

    private static SceneObject BuildAccountForm(EngineHost host, SceneObject panels, UILoginController menu, string name, string title,
        string submit, bool shown, string switchLabel, string switchTo)
    {
        var form = Card(host, name, panels, title, shown);
        Field(host, name + "Email", form, 0, "Email");
        Field(host, name + "Password", form, 1, "Password", password: true);
        Button(host, name + "Submit", form, 2, submit, () =>
        {
            menu.warningMsg = V.AccountsUnavailable;
            menu.ShowWarningPanel(true);
        });
        Button(host, name + "Switch", form, 3, switchLabel, () => menu.ChangeActivePanel(switchTo), secondary: true);
        Button(host, name + "NoAccount", form, 4, V.PlayWithoutAccount, () => menu.ChangeActivePanel(MenuPanels.PlayerName));
        if (V.BackTargets.ContainsKey(name))
        {
            Button(host, name + "Back", form, 5, "Back", menu.GoBack, secondary: true);
        }
        return form;
    }

    private SceneObject BuildOnlinePanel(EngineHost host, SceneObject panels, UILoginController menu, ConnectionManager connection)
    {
        var online = Card(host, MenuPanels.StartGame, panels, "Play online", shown: false);
        connection.RequestedNameRoom = Field(host, "RoomNameField", online, 0, "Room name (optional, 10 to 32 letters or digits)");
        Button(host, "FreeMatchButton", online, 1, "Free match", () => StartOnline(connection, free: true));
        Button(host, "RankedMatchButton", online, 2, "Ranked match (stake " + V.Stake + ")", () => StartOnline(connection, free: false));
        Toggle(host, "PrivateRoomToggle", online, 3, V.PrivateRoom, on => connection.IsPrivateRoom = on);
        Button(host, "StartGameBack", online, 5, "Back", menu.GoBack, secondary: true);
        return online;
    }

    private void BuildAds(EngineHost host, SceneObject main)
    {
        var units = context.AdUnits;
        host.CreateObject("AdMobManager").AddComponent(new AdMobManager
        {
            Network = context.Ads,
            Banner_AD_ID = units.Banner,
            Interstitial_AD_ID = units.Interstitial,
            Video_AD_ID = units.Video,
            Rewarded_AD_ID = units.Rewarded,
            DebugText = Label(host, "AdStatus", main, "", 16, new Vector2(0, -340), new Vector2(1200, 30)),
        });
    }

    private static void BuildSound(EngineHost host, UILoginController menu)
    {
        var music = host.CreateObject("Music").AddComponent(new AudioSource { Clip = SoundSynth.BackgroundMelody(), PlayOnStart = true });
        var obj = host.CreateObject("SoundManager");
        obj.AddComponent<AudioSource>();
        obj.AddComponent(new SoundManager
        {
            bgAudioSource = music,
            ChipSFX = SoundSynth.ChipClick(),
            WrongMoveSFX = SoundSynth.WrongMoveBuzz(),
            ClickSFX = SoundSynth.ButtonClick(),
        });
        menu.soundPanel = SoundPanel.Create(host);
        menu.soundPanel.Closed += menu.GoBack;
    }

    private static void BuildHelpers(EngineHost host, SceneObject main, UILoginController menu)
    {
        var warning = Card(host, MenuPanels.Warning, main, "Note", shown: false, new Vector2(620, 260));
        menu.warningPanelText = Label(host, "WarningText", warning, "", 22, new Vector2(0, 20), new Vector2(560, 100));
        Button(host, "WarningOk", warning, 3, "OK", menu.GoBack);
        menu.warningPanel = warning;

        var tooltip = Card(host, MenuPanels.RoomNameToolTip, main, V.RoomNameHint, shown: false, new Vector2(620, 90));
        menu.RoomNameToolTip = tooltip;

        var points = Card(host, MenuPanels.Points, main, V.PointsShort, shown: true, new Vector2(620, 160));
        points.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -900);
        Button(host, "PointsOk", points, 2, "OK", menu.GoBack);
        menu.pointsPanel = points;
    }

    private static void ChoosePlayerName(UILoginController menu, PlayerNameInputField nameInput)
    {
        if (!nameInput.SetPlayerName(nameInput.nameField?.Value ?? ""))
        {
            menu.warningMsg = V.NameMissing;
            menu.ShowWarningPanel(true);
            return;
        }
        if (GameData.GetInstance() is { } data)
        {
            data.playsWithoutAccount = true;
        }
        menu.ChangeActivePanel(MenuPanels.User);
    }

    private static void StartOffline(ConnectionManager connection, GameMode gameMode)
    {
        connection.SetGameMode(gameMode);
        connection.TryJoinOrCreateRoom(random: true);
    }

    private void StartOnline(ConnectionManager connection, bool free)
    {
        if (!context.OnlinePlay)
        {
            connection.LogFeedback(V.OnlineUnavailable);
            return;
        }
        connection.SetGameMode(GameMode.MultiPlayer);
        connection.IsFreeGame = free;
        connection.TryJoinOrCreateRoom(random: true);
    }
}
