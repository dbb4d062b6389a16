namespace Korvex.Match;

// The tutorial's messages and the panel's next button.
public sealed partial class GameManager
{
    private const int YellowStep = 4;

    public void StartTutorial()
    {
        PlayerController.StopPlayerInputs = true;
        RemotePlayerText?.Value = "Tutorial";
        RemotePlayerImage?.Sprite = UnknownUserSprite;
        ShowTutorialPanel(0);
    }

    /// <summary>Shows a message (0: the current step's); with none left the device opponent waits for the next chip.</summary>
    public void ShowTutorialPanel(int MessageIndex)
    {
        if (TutManager?.GetMessage(MessageIndex) is not { } message)
        {
            WaitUserMove();
            return;
        }
        SetTextFieldForTutorialPanel(message.Title, message.Content);
        PlayerController.StopPlayerInputs = true;
        // Reading is not playing: the match clock waits while a message is open.
        turnManager.StopTimer();
        TutorialPanel?.ShowPanel(true);
    }

    public void SetTextFieldForTutorialPanel(string Title, string Message)
    {
        TutorialTitle?.Value = Title;
        TutorialMessage?.Value = Message;
    }

    public TutorialCondition SetCurrentTutorialCondition(int step) =>
        step == YellowStep ? TutorialCondition.YellowTileClicked : TutorialCondition.NoCondition;

    public void TutorialModalNextButtonClick()
    {
        var tutorial = TutManager!;
        var step = tutorial.CurrentStep();
        if (step == 0)
        {
            StartTurn();
            tutorial.NextStep();
            ShowTutorialPanel(0);
            return;
        }
        if (step is 1 or 2)
        {
            TutorialCurrentStep++;
            TutorialConditionMeet = true;
            Advance(tutorial);
            return;
        }
        PlayerController.isPlayerTurn = true;
        PlayerController.StopPlayerInputs = false;
        SetTextFieldForTutorialPanel("", "");
        TutorialCurrentStep++;
        if (TutorialConditionMeet)
        {
            Advance(tutorial);
        }
        else
        {
            ClosePanel();
        }
    }

    private void Advance(TutorialManager.ITutorialManagerCallbacks tutorial)
    {
        tutorial.NextStep();
        TutorialConditionMeet = false;
        TutorialCondition = SetCurrentTutorialCondition(tutorial.CurrentStep());
        ClosePanel();
    }

    private void ClosePanel()
    {
        turnManager.ResumeTimer();
        PlayerController.StopPlayerInputs = false;
        TutorialPanel?.ShowPanel(false);
    }
}
