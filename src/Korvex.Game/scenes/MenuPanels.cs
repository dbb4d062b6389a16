namespace Korvex.Scenes;

/// <summary>The menu's panel objects by name: the panels shown one at a time, then the helpers shown over them.</summary>
public static class MenuPanels
{
    public const string SignUpForm = "singupForm";
    public const string LoginForm = "loginForm";
    public const string PlayerName = "playerNamePanel";
    public const string User = "userPanel";
    public const string Start = "startPanel";
    public const string StartGame = "startGamePanel";
    public const string Photo = "photoPanel";
    public const string Google = "googlePanel";
    public const string Buy = "buyPanel";
    public const string Paid = "paidPanel";
    public const string Get = "getPanel";
    public const string History = "historyPanel";

    public const string Warning = "warningPanel";
    public const string Points = "pointsPanel";
    public const string RoomNameToolTip = "RoomNameToolTip";

    /// <summary>The overlay shown while an accounts call runs.</summary>
    public const string Lock = "uiLockPanel";
}
