using System.Globalization;
using Korvex.Engine.UI;
using Korvex.Lobby;

namespace Korvex.Match;

// What the match screen shows of the match: turn, clock, names and photos, the connection panel.
public sealed partial class GameManager
{
    private int _shownTurn = -1;
    private int _shownClock = -1;

    // Every clock text of the match, made when it starts, so that the ticking clock allocates nothing.
    private string[] _clockTexts = [];

    private void MakeClockTexts()
    {
        _clockTexts = new string[(int)MathF.Ceiling(Math.Max(TurnDuration, 0f)) + 1];
        for (var i = 0; i < _clockTexts.Length; i++)
        {
            _clockTexts[i] = ClockText(i / 60, i % 60);
        }
    }

    // Texts are rewritten only when what they show changes, so a quiet frame allocates nothing.
    private void ShowTurnAndTime()
    {
        var seconds = turnManager.RemainingSecondsInTurn;
        var turn = turnManager.Turn;
        if (TurnText is not null && turn != _shownTurn)
        {
            _shownTurn = turn;
            TurnText.Value = turn.ToString(CultureInfo.InvariantCulture);
        }
        if (turn <= 0 || TimeText is null || IsShowingResults)
        {
            return;
        }
        var minutes = (int)MathF.Floor(seconds / 60f);
        var rest = (int)MathF.Floor(seconds - 60f * minutes);
        var whole = minutes * 60 + rest;
        if (whole != _shownClock)
        {
            _shownClock = whole;
            TimeText.Value = whole < _clockTexts.Length ? _clockTexts[whole] : ClockText(minutes, rest);
        }
        if (TimerFillImage is not null && turnManager.TurnDuration > 0)
        {
            TimerFillImage.FillAmount = 1f - seconds / turnManager.TurnDuration;
        }
    }

    private static string ClockText(int minutes, int seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0}:{1:00}", minutes, seconds);

    /// <summary>Names and photos of both players, every frame while the match runs.</summary>
    public void UpdatePlayerTexts()
    {
        var others = RoomService.OtherPlayers;
        var opponent = others.Count > 0 ? others[0] : null;
        var data = GameData.GetInstance();
        if (opponent is not null)
        {
            RemotePlayerText?.SetPlain(opponent.NickName);
            if (gameMode == GameMode.MultiPlayer && data is { remoteProfile: GameData.RemoteProfile.Default })
            {
                data.remoteProfile = GameData.RemoteProfile.Requesting;
                data.RequestProfilePhoto(RemotePlayerImage, opponent.Entries.GetValueOrDefault(RoomEntryKeys.UserProfilePic) as string, localPlayer: false);
            }
            FramePhoto(RemotePlayerImage);
        }
        else if (gameMode == GameMode.MultiPlayer)
        {
            if (TimerFillImage is not null)
            {
                TimerFillImage.FillAmount = 0;
            }
            RemotePlayerText?.Value = "Disconnected";
            UIManager?.SetTurnStatusText("Waiting for Opponent");
        }
        else
        {
            RemotePlayerText?.Value = gameMode == GameMode.Tutorial ? "Tutorial" : DeviceOpponentName;
        }
        LocalPlayerText?.SetPlain(RoomService.LocalPlayer.NickName);
        LocalPlayerImage?.Sprite = data?.profilePhoto ?? UnknownUserSprite;
        FramePhoto(LocalPlayerImage);
    }

    private static void FramePhoto(Image? photo)
    {
        if (photo?.SceneObject.Parent?.GetComponent<Image>() is { } frame)
        {
            frame.Color = Engine.Mathematics.Color.Black;
        }
    }

    /// <summary>The connection panel shows exactly while an online player waits alone in the room.</summary>
    public void RefreshUIViews()
    {
        if (isGameOver)
        {
            return;
        }
        UIManager?.RefreshConnectionPanel(WaitingAlone);
    }

    /// <summary>An online player is in a room that holds no one else.</summary>
    public bool WaitingAlone => gameMode == GameMode.MultiPlayer && RoomService.InRoom && RoomService.CurrentRoom is { PlayerCount: 1 };
}
