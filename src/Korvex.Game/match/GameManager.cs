using System.Globalization;
using Korvex.Board;
using Korvex.Economy;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Pictures;
using Korvex.Engine.Routines;
using Korvex.Engine.UI;
using Korvex.Hosted;
using Korvex.Lobby;
using Korvex.Ui;
using Microsoft.Extensions.Logging;

namespace Korvex.Match;

/// <summary>
/// Runs one match: decides the mode, starts turns and the match timer, publishes moves and results, and
/// keeps the timer, turn number and names on screen. Turn, device-opponent, tutorial and room-event
/// handling live in the other parts of this class.
/// </summary>
public sealed partial class GameManager : Component, ITurnManagerListener, IRoomCallbacks
{
    // One per main thread: a process that runs several games (the two-player tests) runs each on its own thread.
    [ThreadStatic]
    private static GameManager? s_instance;

    public static GameManager? Instance
    {
        get => s_instance;
        private set => s_instance = value;
    }

    /// <summary>Set before the match scene loads when the tutorial is to be played.</summary>
    public static bool TutorialMode;

    // ---- set in the scene ----
    public IRoomService RoomService = null!;
    public UIManager? UIManager;
    public float TurnDuration;
    public Text? currentRoomText;
    public InputField? CurrentRoomInput;
    public PlayerController PlayerController = null!;
    public Image? TimerFillImage;
    public Text? TurnText;
    public Text? TimeText;
    public Text? RemotePlayerText;
    public Image? RemotePlayerImage;
    public Text? LocalPlayerText;
    public Image? LocalPlayerImage;
    public TutorialManager? TutorialPanel;
    public Text? TutorialTitle;
    public Text? TutorialMessage;
    public Template? localSelection;
    public Template? remoteSelection;
    public TurnManager turnManager = null!;

    /// <summary>The picture stored with the app for a player without a photo.</summary>
    public Sprite? UnknownUserSprite;

    /// <summary>The device opponent's name in single-player.</summary>
    public string DeviceOpponentName = "";

    /// <summary>Developer key commands (L leaves the room, C connects); off for players.</summary>
    public bool DeveloperKeys;

    // ---- match state ----
    public TutorialManager.ITutorialManagerCallbacks? TutManager;
    public bool TutorialConditionMeet;
    public TutorialCondition TutorialCondition;
    public string currentRoom = "";
    public float TutorialDelayTime = 0.5f;
    public int TutorialCurrentStep;
    public bool MatchCountUpdated;
    public bool isGameOver;
    public bool tutorialEndedTurn;
    public List<Chip> localChips = [];
    public List<Chip> remoteChips = [];
    public GameMode gameMode;
    public bool IsShowingResults;
    public bool isGamePaused;
    public Routine? movedCoroutine;
    public bool chipPlaced;
    public Routine? DisconnectFromLobbyCoroutine;

    // An opponent's win claim that the board does not bear out has been logged.
    private bool _claimRefused;

    /// <summary>Raised by <see cref="DisconnectPlayer"/>; handlers are bound in the scene.</summary>
    public event Action? OnPlayerDisconnected;


    protected override void OnCreated()
    {
        TutManager = GetComponent<TutorialManager>();
        // Each match asks for its opponent's photo afresh: the opponent, or their photo, may have changed.
        GameData.GetInstance()?.remoteProfile = GameData.RemoteProfile.Default;
        currentRoom = RoomService.CurrentRoom?.Name ?? "";
        currentRoomText?.Value = "room Name";
        CurrentRoomInput?.Value = currentRoom;
        TutorialCondition = TutorialCondition.NoCondition;
        TutManager?.Init();
        if (!Instance.IsLiveIn(Host))
        {
            Instance = this;
        }
        RoomService.AddCallbackTarget(this);
        if (RoomService.OfflineMode)
        {
            if (TutorialMode)
            {
                gameMode = GameMode.Tutorial;
                StartTutorial();
            }
            else
            {
                gameMode = GameMode.SinglePlayer;
                StartTurn();
                PlayerController.StopPlayerInputs = false;
            }
            turnManager.RestartTimer();
        }
        else
        {
            gameMode = GameMode.MultiPlayer;
            PlayerController.StopPlayerInputs = false;
        }
    }

    protected override void OnDestroyed() => RoomService.RemoveCallbackTarget(this);

    protected override void OnStarted() => StartMatch();

    public void StartMatch()
    {
        MakeClockTexts();
        turnManager.TurnDuration = TurnDuration;
        turnManager.TurnManagerListener = this;
        GameData.GetInstance()?.StartGame();
        ShowOnlineControls();
        PublishBoard();
        RefreshUIViews();
        // A rematch reloads the match with both players in the room: the master begins it at once.
        if (gameMode == GameMode.MultiPlayer && RoomService.IsMasterClient)
        {
            StartOnlineMatchWhenFull(joined: false);
        }
    }

    /// <summary>On the master client (always, offline), begins the next turn.</summary>
    public void StartTurn()
    {
        Host.Log.LogInformation("StartTurn");
        if (RoomService.IsMasterClient)
        {
            turnManager.BeginTurn();
        }
    }

    /// <summary>Offline the device plays the opponent, so the match screen shows it as present.</summary>
    private bool OpponentPresent => gameMode != GameMode.MultiPlayer || RoomService.CurrentRoom is { PlayerCount: > 1 };

    protected override void OnUpdate()
    {
        if (DeveloperKeys)
        {
            RunDeveloperKeys();
        }
        if (!RoomService.InRoom)
        {
            return;
        }
        if (isGameOver)
        {
            CountMatchOnce();
            return;
        }
        if (OpponentPresent)
        {
            ShowTurnAndTime();
        }
        UpdatePlayerTexts();
        CheckOpponentWin();
    }

    private void RunDeveloperKeys()
    {
        if (Host.Input.WasReleased(Key.L))
        {
            RoomService.LeaveRoom(becomeInactive: true);
        }
        if (Host.Input.WasReleased(Key.C))
        {
            RoomService.GameVersion = "1.0";
            RoomService.ConnectUsingSettings();
        }
    }

    private void CountMatchOnce()
    {
        if (MatchCountUpdated)
        {
            return;
        }
        if (RewardManager.Instance is { } rewards)
        {
            rewards.matchPlayed++;
        }
        MatchCountUpdated = true;
    }

    private void CheckOpponentWin()
    {
        if (turnManager.IsCompletedByAll || RoomService.CurrentRoom is not { PlayerCount: >= 2 } room || turnManager.Turn <= 0)
        {
            return;
        }
        if (!room.Entries.TryGetValue(RoomEntryKeys.Result, out var value) || value is not string text || text != RoomEntryKeys.ResultLocalWin || isGameOver)
        {
            _claimRefused = false;
            return;
        }
        // The claim is believed only when the opponent's chips on this board hold the row; it is looked at
        // again every frame, since the winning chip may still be on its way.
        if (BoardManager.Instance?.HasRowOfFive(remoteChips) == true)
        {
            ShowResultAndGameOver(ResultType.LocalLoss);
        }
        else if (!_claimRefused)
        {
            _claimRefused = true;
            Host.Log.LogWarning("The opponent claims a win without five in a row on this board; the claim is ignored");
        }
    }

    /// <summary>Publishes a move: its position and a cleared result in the room, the scan, then the turn message.</summary>
    public void MakeTurn(int selection, MoveData moveData)
    {
        AwaitConfirmation(moveData);
        PublishPosition(moveData);
        StartRoutine(CalculateResult());
        turnManager.SendMove((byte)selection, finished: true);
    }

    // The move's position and a cleared result, into the room's entries.
    private void PublishPosition(MoveData moveData)
    {
        RoomService.SetRoomEntries(new Dictionary<string, object?> { [RoomEntryKeys.RemoteMove] = moveData.ChipPosition });
        RoomService.SetRoomEntries(new Dictionary<string, object?> { [RoomEntryKeys.Result] = RoomEntryKeys.ResultNone });
    }

    public IEnumerator<object?> CalculateResult()
    {
        IsShowingResults = true;
        ScannerManager.Instance?.Scan();
        yield return null;
    }

    public void ShowResultAndGameOver(ResultType resultType)
    {
        isGameOver = true;
        switch (resultType)
        {
            case ResultType.LocalLoss:
                RoomService.SetRoomEntries(new Dictionary<string, object?> { [RoomEntryKeys.Result] = RoomEntryKeys.ResultLocalLose });
                UIManager?.ShowGameOverUI(ResultType.LocalLoss);
                GameData.GetInstance()?.LostGame();
                break;
            case ResultType.LocalWin:
                RoomService.SetRoomEntries(new Dictionary<string, object?> { [RoomEntryKeys.Result] = RoomEntryKeys.ResultLocalWin });
                UIManager?.ShowGameOverUI(ResultType.LocalWin);
                GameData.GetInstance()?.WonGame();
                break;
            case ResultType.Draw:
                UIManager?.ShowGameOverUI(ResultType.Draw);
                GameData.GetInstance()?.RefundPoints();
                break;
        }
    }

    public void PlayerWrongMove() => PlayerController.isPlayerTurn = true;

    /// <summary>Shows the summary of the current turn on the status line.</summary>
    public void EndGame() => UIManager?.SetTurnStatusText("Turn " + turnManager.Turn + " Completed");

    public void SetRoomProperties(IReadOnlyDictionary<string, object?> table) => RoomService.SetRoomEntries(table);

    public void OnReceivedTurn() => Host.Log.LogInformation("Turn Received");
}
