using System.Numerics;
using Korvex.Engine.Mathematics;

namespace Korvex.Scenes;

/// <summary>Every value the menu scene is built with: texts, prices, panel routes, colours and layout.</summary>
public static class MenuSceneValues
{
    // ---- wallet and free games ----
    public const double StartPoints = 150;
    public const double Stake = 50;
    public const int FreeGames = 10;

    // ---- the way back from each panel ----
    public static readonly IReadOnlyDictionary<string, string> BackTargets = new Dictionary<string, string>
    {
        [MenuPanels.LoginForm] = MenuPanels.SignUpForm,
        [MenuPanels.PlayerName] = MenuPanels.SignUpForm,
        [MenuPanels.User] = MenuPanels.SignUpForm,
        [MenuPanels.Start] = MenuPanels.User,
        [MenuPanels.StartGame] = MenuPanels.Start,
    };

    // ---- texts ----
    public const string Title = "Korvex";
    public const string PlayWithoutAccount = "Play without an account";
    public const string AccountsUnavailable = "Accounts are not available yet. Choose \"Play without an account\" to play offline.";
    public const string OnlineUnavailable = "Online play is not available yet.";
    public const string PrivateRoom = "Private room (found by its name only)";
    public const string NameMissing = "Please enter a player name.";
    public const string RoomNameHint = "A room name has at least 10 characters.";
    public const string PointsShort = "Not enough points for a ranked match.";
    public const string LoaderText = "Connecting...";

    // ---- layout (canvas units, y up from the anchor) ----
    public static readonly Vector2 CardSize = new(560, 470);
    public static readonly Vector2 ButtonSize = new(380, 50);
    public static readonly Vector2 FieldSize = new(380, 44);
    public const float ToggleSize = 34;
    public const float RowStep = 62;
    public const float FirstRow = 120;

    // ---- colours ----
    public static readonly Color Background = Color.FromBytes(0x14, 0x17, 0x1F);
    public static readonly Color CardColor = Color.FromBytes(0x22, 0x26, 0x33);
    public static readonly Color ButtonColor = Color.FromBytes(0xF2, 0xB6, 0x32);
    public static readonly Color SecondaryButtonColor = Color.FromBytes(0x8A, 0x93, 0xA8);
    public static readonly Color ButtonTextColor = Color.FromBytes(0x1B, 0x1E, 0x26);
    public static readonly Color TextColor = Color.White;
    public static readonly Color HintColor = Color.FromBytes(0xF2, 0xB6, 0x32);
}
