using System.Globalization;
using Korvex.Accounts;
using Korvex.Economy;
using Korvex.Engine.Core;
using Korvex.Engine.UI;
using Korvex.Hosted;
using Korvex.Match;
using Korvex.Scenes;
using Microsoft.Extensions.Logging;

namespace Korvex.Lobby;

/// <summary>
/// The menu's connection controller: turns the start screen's choices into room-service requests and loads
/// the match scene once the local player is the first member of a room. Its match flag stays readable after
/// the menu is gone. Room notifications are handled in the other file of this class.
/// </summary>
public sealed partial class ConnectionManager : Component, IRoomCallbacks
{
    public const int RoomNameMaxLength = 10;

    /// <summary>Longest room name the room service accepts; names are ASCII letters and digits.</summary>
    public const int RoomNameLimit = 32;

    public const string RoomNameRefused = "A room name may hold only letters and digits, at most 32 characters.";
    public const string CurrentRoomKey = "CurrentRoom";
    public const string MatchPlayedKey = "Match Played";
    public const string OpenedElsewhereText = "Korvex was opened in another window.";

    // One per main thread: a process that runs several games (the two-player tests) runs each on its own thread.
    [ThreadStatic]
    private static ConnectionManager? s_instance;

    public static ConnectionManager? Instance
    {
        get => s_instance;
        private set => s_instance = value;
    }

    // A message for the next menu visit, per main thread like the instance: a match ends by loading the menu.
    [ThreadStatic]
    private static string? s_noticeForMenu;

    /// <summary>Has the next menu visit show this message in its warning panel.</summary>
    public static void TellNextMenu(string message) => s_noticeForMenu = message;

    /// <summary>What the warning panel says about a connection that ended this way; null when nothing needs saying.</summary>
    public static string? NoticeFor(DisconnectCause cause) => cause switch
    {
        DisconnectCause.OpenedElsewhere => OpenedElsewhereText,
        DisconnectCause.AuthenticationFailed => AuthFailedException.GeneralFailure,
        _ => null,
    };

    // ---- set in the scene ----
    public IRoomService RoomService = null!;
    public InputField? RequestedNameRoom;
    public SceneObject? controlPanel;
    public Text? feedbackText;
    public SceneObject? loaderAnime;
    public byte maxPlayersPerRoom = 2;

    /// <summary>Seconds a player who joined a room waits for its match to start before leaving it.</summary>
    public float matchStartSeconds = 20f;

    /// <summary>What the player reads when the match did not start in time.</summary>
    public string matchNotStartedText = "";

    public UILoginController? m_LoginController;
    public AdMobManager? AdManager;

    /// <summary>The match being set up is free (no stake); read by the wallet.</summary>
    public bool isFreeGame;
    public bool isPrivateRoom;
    public bool tryToJoinNamedRoom;
    public bool isConnecting;
    public string previousRoom = "";
    public string gameVersion = "1";

    /// <summary>The room name of the last invitation joined through <see cref="ConnectToRoom"/>.</summary>
    public string RoomName = "";

    /// <summary>An invitation join is under way in this menu visit; further invitations are ignored.</summary>
    public bool IsConnectingToRoom;

    public RoomOptions PublicRoomOption = new();
    public RoomOptions PrivateRoomOption = new();

    public bool IsFreeGame
    {
        get => isFreeGame;
        set => isFreeGame = value;
    }

    public bool IsPrivateRoom
    {
        get => isPrivateRoom;
        set => isPrivateRoom = value;
    }

    public bool IsRandomMatch { get; private set; }

    /// <summary>The controller has started: invitations handed to it now are joined.</summary>
    public bool HasStarted { get; private set; }

    protected override void OnCreated()
    {
        // The controller of an earlier menu visit is gone with its scene; a second one in the same scene is not wanted.
        if (Instance.IsLiveIn(Host) && Instance != this)
        {
            Host.Destroy(SceneObject);
            return;
        }
        Instance = this;
        if (loaderAnime is null)
        {
            Host.Log.LogError("<Color=Red><b>Missing</b></Color> loaderAnime Reference.");
        }
        RoomService.AutomaticallySyncScene = true;
        AdManager = Host.FindFirst<AdMobManager>();
        m_LoginController = GetComponent<UILoginController>();
        RoomService.AddCallbackTarget(this);
    }

    protected override void OnDestroyed() => RoomService.RemoveCallbackTarget(this);

    protected override void OnStarted()
    {
        PublicRoomOption = new RoomOptions { IsVisible = true, MaxPlayers = maxPlayersPerRoom };
        PrivateRoomOption = new RoomOptions { IsVisible = false, MaxPlayers = maxPlayersPerRoom };
        IsConnectingToRoom = false;
        HasStarted = true;
        if (s_noticeForMenu is { } notice)
        {
            s_noticeForMenu = null;
            ShowWarning(notice);
        }
    }

    /// <summary>Tutorial and the match against the device play offline and free; online play needs the service.</summary>
    public void SetGameMode(GameMode gameMode)
    {
        switch (gameMode)
        {
            case GameMode.MultiPlayer:
                RoomService.OfflineMode = false;
                break;
            case GameMode.Tutorial or GameMode.SinglePlayer:
                RoomService.OfflineMode = true;
                GameManager.TutorialMode = gameMode == GameMode.Tutorial;
                isFreeGame = true;
                break;
        }
    }

    /// <summary>Starts matchmaking: free matches past the free-games limit first ask for a rewarded ad.</summary>
    public void TryJoinOrCreateRoom(bool random)
    {
        IsRandomMatch = random;
        if (!PassesEntryChecks())
        {
            return;
        }
        // The offline room is on the device: a room name means nothing there.
        var typed = RoomService.OfflineMode ? 0 : RequestedNameRoom?.Value.Length ?? 0;
        if (typed == 0)
        {
            tryToJoinNamedRoom = false;
            Connect();
        }
        else if (typed < RoomNameMaxLength)
        {
            m_LoginController?.ShowAndHideRoomNameToolTip();
        }
        else if (!IsAllowedRoomName(RequestedNameRoom!.Value))
        {
            ShowFeedback(RoomNameRefused);
        }
        else
        {
            tryToJoinNamedRoom = true;
            JoinNamedRoomByState();
        }
    }

    /// <summary>
    /// Joins the room of an invitation, online, under the same checks as any match: a free match past the
    /// free-games limit asks for the advertisement first, a ranked one needs points for the stake. One
    /// invitation per menu visit.
    /// </summary>
    public void ConnectToRoom(string roomName)
    {
        if (IsConnectingToRoom)
        {
            return;
        }
        if (!IsAllowedRoomName(roomName))
        {
            Host.Log.LogWarning("An invitation named a room that cannot exist; it is ignored");
            ShowFeedback(RoomNameRefused);
            return;
        }
        m_LoginController?.ChangeActivePanel(MenuPanels.Start);
        SetGameMode(GameMode.MultiPlayer);
        tryToJoinNamedRoom = true;
        RequestedNameRoom?.Value = roomName;
        RoomName = roomName;
        IsRandomMatch = false;
        if (!PassesEntryChecks())
        {
            // The advertisement's reward connects; without it the invitation may come again.
            IsConnectingToRoom = AdManager is not null && isFreeGame;
            return;
        }
        IsConnectingToRoom = true;
        Connect();
    }

    // False when the match cannot start yet: the free-games advertisement was asked for, or points are short.
    private bool PassesEntryChecks()
    {
        var data = GameData.GetInstance();
        if (isFreeGame)
        {
            if (RewardManager.Instance is { NeedsAdvertisement: true })
            {
                if (AdManager is null)
                {
                    Host.Log.LogError("No ad manager in the scene; the free-games advertisement cannot be shown");
                    return false;
                }
                AdManager.RequestRewards(HandleUserEarnedReward);
                return false;
            }
        }
        else if (data is not null && data.gamePoints < data.BetPoints)
        {
            m_LoginController?.ShowPointsPanel(true);
            return false;
        }
        return true;
    }

    /// <summary>The room service's own rule, checked here so that the player learns why nothing happens.</summary>
    public static bool IsAllowedRoomName(string name) =>
        name.Length is > 0 and <= RoomNameLimit && name.All(char.IsAsciiLetterOrDigit);

    /// <summary>Joins a room at once when connected (offline included), else connects first.</summary>
    public void Connect()
    {
        ClearFeedback();
        // The opponent asks for the photo at this address; "" when there is none.
        RoomService.SetLocalPlayerEntries(new Dictionary<string, object?>
        {
            [RoomEntryKeys.UserProfilePic] = GameData.GetInstance()?.profilePhotoURI ?? "",
        });
        isConnecting = true;
        controlPanel?.SetActive(false);
        loaderAnime?.SetActive(true);
        if (RoomService.IsConnected)
        {
            LogFeedback("Joining Room...");
            if (IsConnectingToRoom && !RoomService.OfflineMode)
            {
                // Connected already: the invitation's room, not a random one.
                OnConnectedToMaster();
                return;
            }
            RoomService.JoinRandomRoom();
            return;
        }
        if (!Host.Facts.IsNetworkReachable)
        {
            LogFeedback("No Internet Access...");
            return;
        }
        LogFeedback("Connecting...");
        RoomService.GameVersion = gameVersion;
        RoomService.ConnectUsingSettings();
    }

    /// <summary>The free-games advertisement's reward: a new allowance, and the connection starts.</summary>
    public void HandleUserEarnedReward(object? sender, AdReward reward)
    {
        Host.Log.LogInformation("Ad for Free Plays");
        if (RewardManager.Instance is { } rewards)
        {
            rewards.MatchPlayed = -1;
        }
        Connect();
    }

    public void ShowRoomNameToolTip() => m_LoginController?.ShowAndHideRoomNameToolTip();

    /// <summary>Appends a line to the feedback text.</summary>
    public void LogFeedback(string message)
    {
        if (feedbackText is null)
        {
            Host.Log.LogError("TEst");
            return;
        }
        // Lines carry room names and the service's messages.
        feedbackText.SetPlain(feedbackText.Value + Environment.NewLine + message);
    }

    private void ClearFeedback()
    {
        if (feedbackText is not null)
        {
            feedbackText.SceneObject.SetActive(true);
            feedbackText.Value = "";
        }
    }

    private void ShowFeedback(string message)
    {
        ClearFeedback();
        LogFeedback(message);
    }

    private void ShowWarning(string message)
    {
        if (m_LoginController is { } menu)
        {
            menu.warningMsg = message;
            menu.ShowWarningPanel(true);
        }
    }

    private void JoinNamedRoomByState()
    {
        switch (RoomService.State)
        {
            case ClientState.Disconnected or ClientState.NotYetConnected:
                Connect();
                break;
            case ClientState.Disconnecting:
                RoomService.Disconnect();
                Connect();
                break;
            case ClientState.ConnectedToMaster:
                OnConnectedToMaster();
                break;
        }
    }

    private void StoreRoomEntered(string roomName)
    {
        previousRoom = roomName;
        Host.Settings.SetString(CurrentRoomKey, roomName);
        var played = RewardManager.Instance?.MatchPlayed ?? 0;
        Host.Settings.SetString(MatchPlayedKey, played.ToString(CultureInfo.InvariantCulture));
    }
}
