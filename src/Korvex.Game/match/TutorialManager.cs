using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Tweens;
using Microsoft.Extensions.Logging;

namespace Korvex.Match;

/// <summary>The tutorial's messages, its step counter and its message panel.</summary>
public sealed class TutorialManager : Component, TutorialManager.ITutorialManagerCallbacks
{
    /// <summary>Keys from here on are hints outside the step sequence.</summary>
    public const int FirstHint = 101;
    public const int LowerValueHint = 101;
    public const int YellowTileHint = 104;

    private const float PanelSeconds = 0.6f;

    /// <summary>One message of the tutorial.</summary>
    public sealed class MessageStep(int index, string title, string content)
    {
        public int Index { get; } = index;
        public string Title { get; } = title;
        public string Content { get; } = content;
    }

    /// <summary>The tutorial operations the match controller uses.</summary>
    public interface ITutorialManagerCallbacks
    {
        void Init();

        int CurrentStep();

        void ActionTaken();

        MessageStep? ShowMessage(int index);

        MessageStep? GetMessage(int index);

        void NextStep();

        void PreviousStep();
    }

    public SceneObject? BlockPanel;
    public SceneObject? TutorialPanel;
    public int TutorialTotalSteps;
    public bool NotCountsAsProgress;
    public int TutorialCurrentStep;
    public Dictionary<int, MessageStep> TutorialHints { get; } = [];
    public Dictionary<int, MessageStep> TutorialNoCountingHints { get; } = [];

    public void Init()
    {
        TutorialHints.Clear();
        TutorialNoCountingHints.Clear();
        Add(TutorialHints, 0, "Korvex Tutorial", ".");
        Add(TutorialHints, 1, "Description",
            "The Board is build of numbered Tiles starting from 1 to 5 and some yellow ones.");
        Add(TutorialHints, 2, "First turn", "In the first turn you can place a chip in any empty Tile.");
        Add(TutorialHints, 3, "Second Turn",
            "In your next turn you must place a chip in a Tile with a higher or equal number than the previous one.");
        Add(TutorialHints, 4, "Wild Yellow Tiles",
            "Yellow Tiles are wild they allows you to place your next chip in any other Tile no matters the number it has.");
        Add(TutorialHints, 5, "Korvex",
            "You continuously change turns with your rival. To win you must place 5 chips in a row, in any direction, horizontally, vertically or diagonally. Good Luck!");
        Add(TutorialNoCountingHints, 101, "",
            "You can't place a Chip on a Tile with a value less than the previous selected one.");
        Add(TutorialNoCountingHints, 102, "Higher Value",
            "You may place a Chip on a Tile with a Higher value than the previous selected.");
        Add(TutorialNoCountingHints, 103, "Equal Value",
            "You may place a Chip on a Tile with a Equal value than the previous selected.");
        Add(TutorialNoCountingHints, 104, "Yellow Tile", "Place a Chip on a Yellow Tile.");
        TutorialTotalSteps = TutorialHints.Count;
        TutorialCurrentStep = 0;
    }

    private static void Add(Dictionary<int, MessageStep> map, int index, string title, string content) =>
        map[index] = new MessageStep(index, title, content);

    public int CurrentStep() => TutorialCurrentStep;

    public void ActionTaken() => Host.Log.LogWarning("Action Taken in tutorialManager");

    public MessageStep? ShowMessage(int index)
    {
        NotCountsAsProgress = index >= FirstHint;
        var map = NotCountsAsProgress ? TutorialNoCountingHints : TutorialHints;
        return map.GetValueOrDefault(index);
    }

    /// <summary>0 or less means the current step's message.</summary>
    public MessageStep? GetMessage(int index) => ShowMessage(index <= 0 ? TutorialCurrentStep : index);

    public void NextStep()
    {
        if (!NotCountsAsProgress)
        {
            TutorialCurrentStep++;
        }
        Host.Log.LogWarning("CurrentStep: {Step}", TutorialCurrentStep);
    }

    public void PreviousStep() => TutorialCurrentStep--;

    /// <summary>Shows or hides the message panel; closing a counting message lets the device opponent wait for the next chip.</summary>
    public void ShowPanel(bool show)
    {
        TutorialPanel?.SetActive(show);
        BlockPanel?.SetActive(show);
        if (TutorialPanel is { } panel)
        {
            if (show)
            {
                Tween.Scale(panel.Transform, Vector3.One, PanelSeconds).SetEase(Ease.OutElastic);
            }
            else
            {
                // The panel is already switched off, so the shrink shows nothing: it is done at once.
                panel.Transform.LocalScale = Vector3.Zero;
            }
        }
        if (!show && !NotCountsAsProgress)
        {
            GameManager.Instance?.WaitUserMove();
        }
    }
}
