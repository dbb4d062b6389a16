using System.Globalization;
using System.Numerics;
using Korvex.Accounts;
using Korvex.Board;
using Korvex.Economy;
using Korvex.Engine.Core;
using Korvex.Engine.Pictures;
using Korvex.Engine.Rendering;
using Korvex.Engine.UI;
using Korvex.Lobby;
using Korvex.Match;
using Korvex.Social;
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
    // Made once per run, like every picture the scenes share.
    private readonly Sprite _loadingArc = GamePictures.LoadingArc();
    private readonly Sprite _backdrop = GamePictures.MenuBackdrop();
    private readonly Sprite? _unknownUser = new NamedPictures(log: context.Host.Log).FindSprite(NamedPictures.UnknownUser);
    private readonly Sprite _requesting = GamePictures.PhotoPlaceholder();

    public string SceneName => SceneNames.MainMenu;

    public void Build(EngineHost host)
    {
        var returning = host.FindFirst<GameData>() is { playsWithoutAccount: true } || context.Auth?.CurrentUser is not null;

        BuildBackdrop(host);
        var main = WidgetFactory.Fill(host, "MainPanel", null);
        var header = Column(host, "Header", main, StackAlignment.Start, V.MenuTitlePadding);
        var title = Label(host, "Title", header, V.Title, 56, V.MenuTitleSize);
        // The game's name keeps its size, so that the cards grown with the text size have the canvas under it.
        title.Scales = false;
        var panels = WidgetFactory.Fill(host, "Panels", main);
        panels.AddComponent(new CardsBelowTitle { Title = title });
        var status = Column(host, "Status", main, StackAlignment.End, V.StatusPadding, spacing: 0);

        var menuObject = host.CreateObject("MenuController");
        var menu = menuObject.AddComponent(new UILoginController { m_mainPanel = main, BackTargets = V.BackTargets });
        var connection = new ConnectionManager
        {
            RoomService = context.RoomService,
            controlPanel = panels,
            matchStartSeconds = V.MatchStartSeconds,
            matchNotStartedText = V.MatchNotStarted,
        };
        var data = BuildWallet(host);
        var nameInput = host.CreateObject("PlayerName").AddComponent(new PlayerNameInputField { RoomService = context.RoomService });
        var login = context.Auth is { } auth
            ? new LoginManager { auth = auth, RoomService = context.RoomService, uiLogin = menu }
            : null;
        menu.loginManager = login;

        var signUp = MenuAccountsBuild.AccountForm(host, panels, menu, MenuPanels.SignUpForm, V.SignUpTitle, V.SignUp, shown: !returning,
            switchLabel: V.HaveAccount, login, withUserName: true, context.Providers);
        var logIn = MenuAccountsBuild.AccountForm(host, panels, menu, MenuPanels.LoginForm, V.LoginTitle, V.Login, shown: false,
            switchLabel: V.CreateAccount, login, withUserName: false, context.Providers);
        (menu.singupForm, menu.switchButtonSU) = (signUp.Panel, signUp.Switch);
        (menu.loginForm, menu.switchButtonLO) = (logIn.Panel, logIn.Switch);

        var namePanel = Card(host, MenuPanels.PlayerName, panels, V.PlayerNameTitle, shown: false);
        nameInput.nameField = Field(host, "PlayerNameField", namePanel.Rows, V.PlayerNamePlaceholder);
        Button(host, "NameContinue", namePanel.Rows, V.Continue, () => ChoosePlayerName(menu, nameInput));
        BackButton(host, "PlayerNameBack", namePanel, menu.GoBack);
        menu.playerNamePanel = namePanel.Panel;

        var history = MenuHistoryBuild.History(host, panels, menu, context, _loadingArc);
        history.replay = match =>
        {
            context.Replay.Choose(match);
            host.Scenes.Load(SceneNames.Match);
        };
        var coins = MenuCoinsBuild.Build(host, panels, menu, context.Payments, context.Auth);
        var user = MenuAccountsBuild.UserPanel(host, panels, menu, data, login, shown: returning, context.Social, context.Sharing,
            context.Providers, () => OpenHistory(menu, history), rows => MenuCoinsBuild.OpenButton(host, rows, menu, coins));
        if (context.Replay.BackToHistory && returning)
        {
            history.openOnStart = () => OpenHistory(menu, history);
        }
        context.Replay.BackToHistory = false;

        var start = Card(host, MenuPanels.Start, panels, V.StartTitle, shown: false);
        Button(host, "TutorialButton", start.Rows, V.Tutorial, () => StartOffline(connection, GameMode.Tutorial));
        Button(host, "DeviceMatchButton", start.Rows, V.DeviceMatch, () => StartOffline(connection, GameMode.SinglePlayer));
        BuildLevelRow(host, start.Rows);
        Button(host, "OnlineButton", start.Rows, V.PlayOnline, () => menu.ChangeActivePanel(MenuPanels.StartGame), secondary: true);
        BackButton(host, "StartBack", start, menu.GoBack);
        menu.startPanel = start.Panel;

        // Made last, over every panel; the online panel's control opens it.
        FriendPanel? friends = null;
        menu.startGamePanel = BuildOnlinePanel(host, panels, menu, connection, context.Invitations is null ? null : () => friends?.Open());
        menu.m_activePanel = returning ? menu.userPanel : menu.singupForm;

        connection.loaderAnime = BuildLoader(host, status, connection);
        connection.loaderAnime.SetActive(false);
        connection.feedbackText = Label(host, "FeedbackText", status, "", 20, V.FeedbackSize);
        connection.feedbackText.NewestLinesOnly = true;
        menuObject.AddComponent(connection);

        BuildAds(host, status);
        SoundBuild.BuildSound(host);
        menu.soundPanel = SoundPanel.Create(host);
        menu.soundPanel.Closed += menu.GoBack;
        BuildHelpers(host, main, menu);
        MenuAccountsBuild.Lock(host, menu, login);
        if (context.Invitations is { } invitations)
        {
            SocialBuild.EnsureLinkHandler(host, context.RoomService, invitations);
            friends = SocialBuild.Panels(host, invitations, context.Auth, closesOnEscape: false);
        }

        if (login is null)
        {
            return;
        }
        MenuAccountsBuild.Wire(login, menu, data, nameInput, signUp, logIn, user, context.Providers);
        // Started after the player name, so that a signed-in player's display name is the nick name that stays.
        menuObject.AddComponent(login);
        menuObject.AddComponent(MenuAccountsBuild.PhotoPanel(host, panels, menu, login, context.Files));
    }

    // The world behind the panels: a camera and the backdrop, scaled to its view when the scene starts.
    private void BuildBackdrop(EngineHost host)
    {
        host.CreateObject("Menu Camera").AddComponent(new Camera { BackgroundColor = V.Background });
        var backdrop = host.CreateObject("Backdrop");
        backdrop.AddComponent(new SpriteRenderer { Sprite = _backdrop });
        backdrop.AddComponent<SpriteScaler>();
    }

    // Shown while connecting: the spinning circle, what is going on, and the way out.
    private SceneObject BuildLoader(EngineHost host, SceneObject status, ConnectionManager connection)
    {
        var row = WidgetFactory.Row(host, "Loader", status, V.LoaderSize, V.RowSpacing, StackAlignment.Center);
        var circle = WidgetFactory.Item(host, "LoadingCircle", row, new Vector2(V.LoaderSize.Y));
        circle.AddComponent(new Image { Sprite = _loadingArc, Color = V.ButtonColor });
        circle.AddComponent<LoadingCircle>();
        Label(host, "LoaderText", row, V.LoaderText, 22, V.LoaderTextSize).Alignment = TextAlignment.Left;
        var cancel = WidgetFactory.Button(host, "ConnectCancel", row, V.LoaderCancelSize, V.SecondaryButtonColor, connection.CancelConnecting);
        Label(host, "ConnectCancelLabel", cancel.SceneObject, V.Cancel, 20, V.LoaderCancelSize).Color = V.ButtonTextColor;
        return row;
    }

    // The device opponent's level beside the match against it: the chosen one in the main colour, kept in the settings.
    private static void BuildLevelRow(EngineHost host, SceneObject rows)
    {
        var row = WidgetFactory.Row(host, "LevelRow", rows, V.ButtonSize, V.LevelSpacing, StackAlignment.Center);
        var buttons = new Dictionary<DeviceLevel, Button>();
        void Show(DeviceLevel chosen)
        {
            foreach (var (level, button) in buttons)
            {
                button.Color = level == chosen ? V.ButtonColor : V.SecondaryButtonColor;
            }
        }
        foreach (var (level, caption) in V.Levels)
        {
            var name = "Level" + level;
            var button = WidgetFactory.Button(host, name, row, V.LevelButtonSize, V.SecondaryButtonColor, () =>
            {
                host.Settings.SetInt(GameManager.DeviceLevelKey, (int)level);
                host.Settings.Save();
                Show(level);
            });
            Label(host, name + "Label", button.SceneObject, caption, 20, V.LevelButtonSize).Color = V.ButtonTextColor;
            buttons[level] = button;
        }
        Show(GameManager.ReadDeviceLevel(host.Settings));
    }

    private GameData BuildWallet(EngineHost host)
    {
        var obj = host.CreateObject("GameData");
        obj.AddComponent(new RewardManager { freeGamesCount = V.FreeGames });
        return obj.AddComponent(new GameData
        {
            m_gameObject = obj,
            gamePoints = V.StartPoints,
            betPoints = V.Stake,
            Pictures = context.Pictures,
            defaultProfilePhoto = _unknownUser,
            requestingImg = _requesting,
            auth = context.Auth,
            records = context.Records,
        });
    }

    private SceneObject BuildOnlinePanel(EngineHost host, SceneObject panels, UILoginController menu, ConnectionManager connection, Action? openFriends)
    {
        var online = Card(host, MenuPanels.StartGame, panels, V.OnlineTitle, shown: false);
        connection.RequestedNameRoom = Field(host, "RoomNameField", online.Rows, V.RoomNamePlaceholder);
        Button(host, "FreeMatchButton", online.Rows, V.FreeMatch, () => StartOnline(connection, free: true));
        Button(host, "RankedMatchButton", online.Rows, string.Format(CultureInfo.InvariantCulture, V.RankedMatch, V.Stake),
            () => StartOnline(connection, free: false));
        Toggle(host, "PrivateRoomToggle", online.Rows, V.PrivateRoom, on => connection.IsPrivateRoom = on);
        if (openFriends is not null)
        {
            Button(host, "FriendsButton", online.Rows, SocialPanelValues.FriendsButton, openFriends, secondary: true);
        }
        BackButton(host, "StartGameBack", online, menu.GoBack);
        return online.Panel;
    }

    private void BuildAds(EngineHost host, SceneObject status)
    {
        var units = context.AdUnits;
        host.CreateObject("AdMobManager").AddComponent(new AdMobManager
        {
            Network = context.Ads,
            Banner_AD_ID = units.Banner,
            Interstitial_AD_ID = units.Interstitial,
            Video_AD_ID = units.Video,
            Rewarded_AD_ID = units.Rewarded,
            DebugText = Label(host, "AdStatus", status, "", 16, V.AdStatusSize),
        });
    }

    private static void BuildHelpers(EngineHost host, SceneObject main, UILoginController menu)
    {
        var warning = Card(host, MenuPanels.Warning, main, V.WarningTitle, shown: false, V.WarningSize);
        menu.warningPanelText = Label(host, "WarningText", warning.Rows, "", 22, V.WarningTextSize);
        Button(host, "WarningOk", warning.Foot, V.Ok, menu.GoBack);
        menu.warningPanel = warning.Panel;

        menu.RoomNameToolTip = Card(host, MenuPanels.RoomNameToolTip, main, V.RoomNameHint, shown: false, V.ToolTipSize).Panel;

        var points = Card(host, MenuPanels.Points, main, V.PointsShort, shown: true, V.PointsSize);
        points.Panel.GetComponent<RectTransform>()!.AnchoredPosition = V.PointsPanelAway;
        Button(host, "PointsOk", points.Foot, V.Ok, menu.GoBack);
        menu.pointsPanel = points.Panel;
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

    private static void OpenHistory(UILoginController menu, MatchHistoryPanel history)
    {
        menu.ChangeActivePanel(MenuPanels.History);
        history.Reload();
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
