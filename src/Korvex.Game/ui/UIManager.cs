using System.Globalization;
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Routines;
using Korvex.Engine.Tweens;
using Korvex.Engine.UI;
using Korvex.Match;

namespace Korvex.Ui;

/// <summary>The match screen around the board: turn status, the connection panel with its countdown, and the game-over sequence.</summary>
public sealed class UIManager : Component
{
    public const int WaitSeconds = 30;
    public const float ResultCaptionTop = 200f;

    // ---- set in the scene ----
    public Text? TurnStatusText;
    public Text? WaitTimerText;
    public SceneObject? GameOverPanel;
    public SceneObject? StatPanel;
    public Image? Background;
    public Text? ResultText;
    public Color WinColor;
    public Color LoseColor;
    public string WinText = "";
    public string LoseText = "";
    public Color DrawColor;
    public string DrawText = "";
    public SceneObject? ConnectionPanelUI;
    public Image? ConnectionPanelBackground;
    public Text? FeedbackText;
    public Button? CancelButton;

    /// <summary>The loading circle on the connection panel; faded with the panel's other parts.</summary>
    public Image? WaitingCircle;

    public int waitTimer;

    protected override void OnStarted()
    {
        foreach (var button in SceneObject.GetComponentsInChildren<Button>())
        {
            button.Clicked += () => SoundManager.Instance?.PlayClick();
        }
        switch (GameManager.Instance?.gameMode)
        {
            case GameMode.Tutorial or GameMode.SinglePlayer:
                ConnectionPanelUI?.SetActive(false);
                break;
            case GameMode.MultiPlayer:
                ConnectionPanelUI?.SetActive(true);
                StartOnlineWait(GameManager.Instance!);
                break;
        }
    }

    // The countdown starts once, for a player alone in a room whose match has not begun; a player who
    // follows into a full room sees the panel fade out at once.
    private void StartOnlineWait(GameManager game)
    {
        if (game.WaitingAlone && game.turnManager.Turn == 0)
        {
            StartTimer();
        }
        game.RefreshUIViews();
    }

    // Both lines carry players' names, so neither reads markup.
    public void SetTurnStatusText(string turnStatus) => TurnStatusText?.SetPlain(turnStatus);

    public void SetFeedbackText(string message) => FeedbackText?.SetPlain(message);

    public void ShowGameOverUI(ResultType result)
    {
        GameOverPanel?.SetActive(true);
        if (ResultText is not { } caption)
        {
            return;
        }
        if (result == ResultType.LocalWin)
        {
            caption.Color = WinColor;
            caption.Value = WinText;
        }
        else if (result == ResultType.LocalLoss)
        {
            caption.Color = LoseColor;
            caption.Value = LoseText;
        }
        else if (result == ResultType.Draw)
        {
            caption.Color = DrawColor;
            caption.Value = DrawText;
        }
        Tween.Scale(caption.Transform, Vector3.One, 1f).SetEase(Ease.InOutElastic).OnComplete(() =>
        {
            Tween.AnchoredY(caption.RectTransform!, ResultCaptionTop, 1f).SetEase(Ease.InOutBack);
            if (Background is { } background)
            {
                Tween.Alpha(background, 1f, 1f).OnComplete(() => StatPanel?.SetActive(true));
            }
            else
            {
                StatPanel?.SetActive(true);
            }
        });
    }

    /// <summary>The countdown while an online player waits alone: 30 seconds, then the match is left; a restart begins again at 30.</summary>
    public void StartTimer()
    {
        waitTimer = WaitSeconds;
        StopAllRoutines();
        StartRoutine(Countdown());
    }

    private IEnumerator<object?> Countdown()
    {
        while (true)
        {
            yield return Wait.Seconds(1f);
            waitTimer--;
            WaitTimerText?.Value = "(" + waitTimer.ToString(CultureInfo.InvariantCulture) + ")";
            if (waitTimer <= 0)
            {
                OnCancelButtonClicked();
                yield break;
            }
        }
    }

    public void OnCancelButtonClicked() => GameManager.Instance?.DisconnectPlayer();

    /// <summary>Fades the connection panel in or out; a request for the state it is already in does nothing.</summary>
    public void RefreshConnectionPanel(bool connectionState)
    {
        if (ConnectionPanelUI is not { } panel || panel.ActiveInHierarchy == connectionState)
        {
            return;
        }
        // The countdown is not touched here: an opponent who leaves mid-match does not start it (the player
        // decides whether to wait), and the match controller ends it when the first turn begins.
        if (connectionState)
        {
            panel.SetActive(true);
            FadeParts(1f, 0.1f, 0.5f);
            return;
        }
        FadeParts(0f, 0.5f, 0.5f, () => panel.SetActive(false));
    }

    private void FadeParts(float alpha, float backgroundSeconds, float partSeconds, Action? backgroundDone = null)
    {
        if (CancelButton is { } cancel)
        {
            Tween.Alpha(cancel, alpha, partSeconds);
        }
        if (FeedbackText is { } feedback)
        {
            Tween.Alpha(feedback, alpha, partSeconds);
        }
        if (WaitingCircle is { } circle)
        {
            Tween.Alpha(circle, alpha, partSeconds);
        }
        if (ConnectionPanelBackground is { } background)
        {
            var fade = Tween.Alpha(background, alpha, backgroundSeconds);
            if (backgroundDone is not null)
            {
                fade.OnComplete(backgroundDone);
            }
        }
        else
        {
            backgroundDone?.Invoke();
        }
    }
}
