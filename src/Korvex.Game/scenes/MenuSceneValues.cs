using System.Numerics;
using Korvex.Board;
using Korvex.Economy;
using Korvex.Engine.Mathematics;
using Korvex.Engine.UI;

namespace Korvex.Scenes;

/// <summary>Every value the menu scene is built with: texts, prices, panel routes, colours and layout.</summary>
public static class MenuSceneValues
{
    // ---- wallet and free games ----
    public const double StartPoints = 150;
    public const double Stake = 50;
    public const int FreeGames = 10;

    // ---- coins: price in the currency, the product's name, the coins it gives ----
    public static readonly IReadOnlyList<(decimal Price, Currency Currency, string Name, double Coins)> CoinProducts =
    [
        (0.5m, Currency.LTCT, "1000 coins", 1000),
        (1m, Currency.LTCT, "2500 coins", 2500),
        (2m, Currency.LTCT, "6000 coins", 6000),
    ];

    // ---- the way back from each panel ----
    public static readonly IReadOnlyDictionary<string, string> BackTargets = new Dictionary<string, string>
    {
        [MenuPanels.LoginForm] = MenuPanels.SignUpForm,
        [MenuPanels.PlayerName] = MenuPanels.SignUpForm,
        [MenuPanels.User] = MenuPanels.SignUpForm,
        [MenuPanels.Start] = MenuPanels.User,
        [MenuPanels.StartGame] = MenuPanels.Start,
        [MenuPanels.Photo] = MenuPanels.User,
        [MenuPanels.Google] = MenuPanels.User,
        [MenuPanels.Buy] = MenuPanels.User,
        [MenuPanels.Paid] = MenuPanels.Buy,
        [MenuPanels.Get] = MenuPanels.User,
        [MenuPanels.History] = MenuPanels.User,
    };

    // ---- texts ----
    public const string Title = "Korvex";
    public const string Back = "Back";
    public const string Ok = "OK";
    public const string Email = "Email";
    public const string Password = "Password";
    public const string UserName = "Username";
    public const string SignOut = "Sign out";
    public const string SignInOrUp = "Sign in or sign up";
    public const string PleaseWait = "Please wait...";
    public const string PhotoTitle = "Your photo";
    public const string PhotoPath = "Path of a PNG or JPEG picture";
    public const string Browse = "Browse...";
    public const string UsePhoto = "Use this picture";
    public const string SignUpTitle = "Create an account";
    public const string SignUp = "Sign up";
    public const string HaveAccount = "I have an account";
    public const string LoginTitle = "Log in";
    public const string Login = "Log in";
    public const string CreateAccount = "Create an account";
    public const string PlayerNameTitle = "Your player name";
    public const string PlayerNamePlaceholder = "Player name";
    public const string Continue = "Continue";
    public const string UserTitle = "Welcome";
    public const string Play = "Play";
    public const string Sound = "Settings";
    public const string Quit = "Quit";
    public const string History = "Match history";
    public const string HistoryTitle = "Your online matches";
    public const string Newer = "Newer";
    public const string Older = "Older";
    public const string StartTitle = "Play";
    public const string Tutorial = "Tutorial";
    public const string DeviceMatch = "Match against the device";
    public const string PlayOnline = "Play online";

    /// <summary>The device opponent's levels as the start panel names them, in the order shown.</summary>
    public static readonly IReadOnlyList<(DeviceLevel Level, string Caption)> Levels =
        [(DeviceLevel.Easy, "Easy"), (DeviceLevel.Medium, "Medium"), (DeviceLevel.Hard, "Hard")];

    public const string OnlineTitle = "Play online";
    public const string RoomNamePlaceholder = "Room name (optional, 10 to 32 letters or digits)";
    public const string FreeMatch = "Free match";
    public const string RankedMatch = "Ranked match (stake {0})";
    public const string WarningTitle = "Note";
    public const string PlayWithoutAccount = "Play without an account";
    public const string AccountsUnavailable = "Accounts are not available yet. Choose \"Play without an account\" to play offline.";
    public const string OnlineUnavailable = "Online play is not available yet.";
    public const string PrivateRoom = "Private room (found by its name only)";
    public const string NameMissing = "Please enter a player name.";
    public const string RoomNameHint = "A room name has at least 10 characters.";
    public const string PointsShort = "Not enough points for a ranked match.";
    public const string LoaderText = "Connecting...";
    public const string Cancel = "Cancel";
    public const string BuyCoins = "Buy coins";
    public const string BuyTitle = "Buy coins";
    public const string ProductLabel = "{0} for {1} {2}";
    public const string PayTitle = "Payment";
    public const string Price = "Price";
    public const string EmailForReceipt = "Your e-mail address";
    public const string Confirm = "Confirm";
    public const string PayAddress = "Pay to";
    public const string PayAmount = "Amount";
    public const string TxnId = "Transaction";
    public const string OpenCheckout = "Open the checkout page";
    public const string CheckStatus = "Check the status";
    public const string GetTitle = "Payment received";
    public const string GetCoinsButton = "Get coins";
    public const string Google = "Google";
    public const string Apple = "Apple";
    public const string Facebook = "Facebook";
    public const string Connect = "Connect";
    public const string Invite = "Invite";
    public const string Share = "Share";
    public const string Disconnect = "Disconnect";
    public const string GoogleText = "Your Google sign-in on this computer";
    public const string GoogleSignOut = "Sign out of Google";
    public const string GoogleDisconnect = "Disconnect Google";
    public const string MatchNotStarted = "The match did not start. Please try again.";

    /// <summary>Seconds a player who joined a room waits for its match to start.</summary>
    public const float MatchStartSeconds = 20f;

    // ---- layout (canvas units) ----
    public static readonly Vector2 CardSize = new(560, 470);
    public static readonly Vector2 UserCardSize = new(560, 490);
    public static readonly Vector2 SocialRowSize = new(500, 50);
    public static readonly Vector2 SocialNameSize = new(150, 50);
    /// <summary>The row under the social row: share, friends, disconnect and the way to Google's controls.</summary>
    public static readonly Vector2 SocialActionsSize = new(500, 34);
    public static readonly Vector2 ShareSize = new(90, 34);
    public static readonly Vector2 FriendsSize = new(130, 34);
    public static readonly Vector2 DisconnectSize = new(120, 34);
    public static readonly Vector2 GoogleButtonSize = new(110, 34);
    public static readonly Vector2 GoogleCardSize = new(560, 360);

    /// <summary>The history panel: a status line, the column names, one page of lines, and paging.</summary>
    public static readonly Vector2 HistoryCardSize = new(680, 610);
    public const int HistoryPageSize = 5;
    public static readonly Vector2 HistoryLineSize = new(600, 44);
    public static readonly Vector2 HistoryHeaderSize = new(600, 28);
    public static readonly Vector2 HistoryStatusSize = new(550, 36);
    public static readonly Vector2 HistoryPagingSize = new(150, 44);
    public const float HistoryColumnSpacing = 10;
    // The result column holds "Interrupted", its longest word.
    public static readonly float[] HistoryColumnWidths = [150, 200, 130, 90];
    public static readonly string[] HistoryColumns = ["Date", "Opponent", "Result", "Stake"];
    /// <summary>The user panel's row of photo, display name and points.</summary>
    public static readonly Vector2 UserInfoSize = new(500, 64);
    public static readonly Vector2 DisplayNameSize = new(260, 64);
    public static readonly Vector2 PointsTextSize = new(148, 64);
    public static readonly Vector2 WarningSize = new(620, 260);
    public static readonly Vector2 ToolTipSize = new(620, 90);
    public static readonly Vector2 PointsSize = new(620, 160);
    public static readonly Vector2 ButtonSize = new(380, 50);
    public static readonly Vector2 HalfButtonSize = new((380 - RowSpacing) / 2, 50);
    public static readonly Vector2 LevelButtonSize = new(116, 40);
    public const float LevelSpacing = 16;
    public static readonly Vector2 FieldSize = new(380, 44);
    public static readonly Vector2 LabelSize = new(500, 44);
    public static readonly Vector2 PaymentCardSize = new(640, 600);
    public static readonly Vector2 PayRowSize = new(600, 30);
    public static readonly Vector2 PayCaptionSize = new(600, 20);
    public static readonly Vector2 PayHalfSize = new(293, 30);
    public const float PaySpacing = 4;
    public static readonly Vector2 CounterSize = new(500, 70);
    public static readonly Vector2 WarningTextSize = new(560, 90);
    public const float ToggleSize = 34;
    public const float TitleHeight = 60;
    public const float RowSpacing = 14;
    public static readonly Padding CardPadding = new(20, 12, 20, 20);

    /// <summary>The menu's own title above the cards, and the status lines below them.</summary>
    public static readonly Vector2 MenuTitleSize = new(600, 70);
    public static readonly Padding MenuTitlePadding = new(0, 25, 0, 0);
    public static readonly Vector2 LoaderSize = new(500, 36);
    public static readonly Vector2 LoaderTextSize = new(220, 36);
    public static readonly Vector2 LoaderCancelSize = new(120, 36);
    public static readonly Vector2 FeedbackSize = new(900, 56);
    public static readonly Vector2 AdStatusSize = new(1200, 24);
    public static readonly Padding StatusPadding = new(0, 0, 0, 4);

    /// <summary>Where the points panel waits, out of view below the canvas, before it slides in.</summary>
    public static readonly Vector2 PointsPanelAway = new(0, -900);

    // ---- colours ----
    public static readonly Color Background = Color.FromBytes(0x14, 0x17, 0x1F);
    public static readonly Color CardColor = Color.FromBytes(0x22, 0x26, 0x33);
    public static readonly Color ButtonColor = Color.FromBytes(0xF2, 0xB6, 0x32);
    public static readonly Color SecondaryButtonColor = Color.FromBytes(0x8A, 0x93, 0xA8);
    public static readonly Color ButtonTextColor = Color.FromBytes(0x1B, 0x1E, 0x26);
    public static readonly Color TextColor = Color.White;
    public static readonly Color HintColor = Color.FromBytes(0xF2, 0xB6, 0x32);
    public static readonly Color LockShade = new(0, 0, 0, 0.6f);
}
