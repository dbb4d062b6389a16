using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Pictures;
using Korvex.Engine.UI;
using Korvex.Match;
using Korvex.Ui;
using static Korvex.Ui.WidgetFactory;
using V = Korvex.Scenes.GameSceneValues;

namespace Korvex.Scenes;

/// <summary>Builds the match screen's widgets beside and over the board, and wires them to the match controller.</summary>
internal static class GameScreenBuild
{
    /// <summary>The side column: names, turn, timer, status line and the controls; the UI manager on top.</summary>
    public static UIManager BuildScreen(EngineHost host, GameManager game, Action openSound, Sprite loadingArc)
    {
        var root = Fill(host, "Match UI", null);
        var ui = root.AddComponent<UIManager>();
        var side = SideColumn(host, "Side Panel", root);
        Panel(side, V.SideColor);

        game.LocalPlayerImage = Photo(host, side, "Local", -70);
        game.LocalPlayerText = Label(host, "Local Name", side, TopCentre, new Vector2(50, -70), new Vector2(300, 40), "", 26, TextAlignment.Left);
        game.LocalPlayerText.Color = V.LocalChipColor;
        game.RemotePlayerImage = Photo(host, side, "Remote", -150);
        game.RemotePlayerText = Label(host, "Remote Name", side, TopCentre, new Vector2(50, -150), new Vector2(300, 40), "", 26, TextAlignment.Left);
        game.RemotePlayerText.Color = V.RemoteChipColor;

        Label(host, "Turn Label", side, TopCentre, new Vector2(-100, -230), new Vector2(160, 30), "Turn", 20);
        game.TurnText = Label(host, "Turn Number", side, TopCentre, new Vector2(-100, -270), new Vector2(160, 50), "0", 40);
        Label(host, "Time Label", side, TopCentre, new Vector2(100, -230), new Vector2(160, 30), "Time", 20);
        game.TimeText = Label(host, "Time Left", side, TopCentre, new Vector2(100, -270), new Vector2(160, 50), "", 40);
        var timerBack = Place(host, "Timer Back", side, TopCentre, new Vector2(0, -320), new Vector2(380, 14));
        Panel(timerBack, V.TimerBackColor);
        game.TimerFillImage = Fill(host, "Timer Fill", timerBack).AddComponent<Image>();
        game.TimerFillImage.Color = V.TimerFillColor;
        game.TimerFillImage.FillAmount = 0;
        ui.TurnStatusText = Label(host, "Turn Status", side, TopCentre, new Vector2(0, -380), new Vector2(410, 40), "", 26);

        game.currentRoomText = Label(host, "Room Label", side, TopCentre, new Vector2(-140, -450), new Vector2(120, 30), "", 18, TextAlignment.Left);
        var roomField = Place(host, "Room Name", side, TopCentre, new Vector2(60, -450), new Vector2(250, 34)).AddComponent<InputField>();
        roomField.Interactable = false;
        roomField.FontSize = 18;
        game.CurrentRoomInput = roomField;

        CaptionedButton(host, "Leave Button", side, TopCentre, new Vector2(-100, -650), new Vector2(170, 50), "Leave", V.LeaveColor, game.DisconnectPlayer);
        CaptionedButton(host, "Sound Button", side, TopCentre, new Vector2(100, -650), new Vector2(170, 50), "Sound", V.ButtonColor, openSound);

        BuildConnectionPanel(host, root, ui, loadingArc);
        BuildGameOver(host, root, ui, game);
        return ui;
    }

    // The full-height column at the canvas's left edge, as wide as the side panel.
    private static SceneObject SideColumn(EngineHost host, string name, SceneObject root)
    {
        var obj = host.CreateObject(name, root);
        obj.AddComponent(new RectTransform
        {
            AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 0.5f), SizeDelta = new Vector2(V.SideWidth, 0),
        });
        return obj;
    }

    // A button with its caption across it, bold and white.
    private static Button CaptionedButton(EngineHost host, string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size,
        string caption, Color color, Action onClick)
    {
        var button = Button(host, name, parent, anchor, offset, size, color, onClick);
        var label = Fill(host, name + " Label", button.SceneObject).AddComponent<Text>();
        label.Value = caption;
        label.FontSize = 24;
        label.Bold = true;
        label.Alignment = TextAlignment.Center;
        label.Color = Color.White;
        return button;
    }

    // A photo inside a frame; the match controller colours the frame.
    private static Image Photo(EngineHost host, SceneObject side, string who, float y)
    {
        var frame = Place(host, who + " Frame", side, TopCentre, new Vector2(-150, y), new Vector2(64, 64)).AddComponent<Image>();
        frame.Color = V.FrameColor;
        return Place(host, who + " Photo", frame.SceneObject, Centre, Vector2.Zero, new Vector2(56, 56)).AddComponent<Image>();
    }

    private static void BuildConnectionPanel(EngineHost host, SceneObject root, UIManager ui, Sprite loadingArc)
    {
        var panel = Fill(host, "Connection Panel", root);
        ui.ConnectionPanelUI = panel;
        ui.ConnectionPanelBackground = panel.AddComponent<Image>();
        ui.ConnectionPanelBackground.Color = V.OverlayColor;
        var card = Place(host, "Connection Card", panel, Centre, new Vector2(0, -10), new Vector2(760, 260));
        Panel(card, V.StatColor);
        ui.FeedbackText = Label(host, "Feedback", card, Centre, new Vector2(0, 50), new Vector2(700, 100), "Waiting for Opponent", 32);
        ui.WaitTimerText = Label(host, "Wait Timer", card, Centre, new Vector2(0, -10), new Vector2(200, 40), "", 28);
        var circle = Place(host, "Waiting Circle", card, Centre, new Vector2(-130, -10), new Vector2(40, 40));
        circle.AddComponent(new Image { Sprite = loadingArc, Color = V.TimerFillColor });
        circle.AddComponent<LoadingCircle>();
        ui.CancelButton = CaptionedButton(host, "Cancel Button", card, Centre, new Vector2(0, -80), new Vector2(200, 54), "Cancel", V.LeaveColor, ui.OnCancelButtonClicked);
    }

    private static void BuildGameOver(EngineHost host, SceneObject root, UIManager ui, GameManager game)
    {
        // Over the side column only, so the board and its winning line stay in view.
        var panel = SideColumn(host, "Game Over Panel", root);
        ui.GameOverPanel = panel;
        ui.Background = Fill(host, "Game Over Background", panel).AddComponent<Image>();
        ui.Background.Color = V.GameOverBackground;
        ui.ResultText = Label(host, "Result", panel, Centre, Vector2.Zero, new Vector2(400, 80), "", 56);
        ui.ResultText.Bold = true;
        ui.ResultText.Transform.LocalScale = Vector3.Zero;
        ui.WinColor = V.WinColor;
        ui.LoseColor = V.LoseColor;

        var stats = Place(host, "Stat Panel", panel, Centre, new Vector2(0, -60), new Vector2(400, 320));
        Panel(stats, V.StatColor);
        var statPanel = stats.AddComponent<StatPanel>();
        Label(host, "Turns Label", stats, TopCentre, new Vector2(-80, -40), new Vector2(200, 36), "Turns", 24, TextAlignment.Left);
        statPanel.TurnCountText = Label(host, "Turn Count", stats, TopCentre, new Vector2(120, -40), new Vector2(120, 36), "", 24, TextAlignment.Right);
        statPanel.LocalNameText = Label(host, "Local Stat Name", stats, TopCentre, new Vector2(-80, -100), new Vector2(200, 36), "", 24, TextAlignment.Left);
        statPanel.LocalMovesText = Label(host, "Local Moves", stats, TopCentre, new Vector2(120, -100), new Vector2(120, 36), "", 24, TextAlignment.Right);
        statPanel.RemoteNameText = Label(host, "Remote Stat Name", stats, TopCentre, new Vector2(-80, -150), new Vector2(200, 36), "", 24, TextAlignment.Left);
        statPanel.RemoteMovesText = Label(host, "Remote Moves", stats, TopCentre, new Vector2(120, -150), new Vector2(120, 36), "", 24, TextAlignment.Right);
        CaptionedButton(host, "Menu Button", stats, TopCentre, new Vector2(0, -250), new Vector2(220, 54), "Main Menu", V.ButtonColor, game.DisconnectPlayer);
        stats.SetActive(false);
        ui.StatPanel = stats;
        panel.SetActive(false);
    }

    /// <summary>The tutorial's block panel and message panel with its next button.</summary>
    public static TutorialManager BuildTutorial(EngineHost host, SceneObject managerObject, GameManager game)
    {
        var tutorial = managerObject.AddComponent<TutorialManager>();
        var overlay = Fill(host, "Tutorial UI", null);
        var block = Fill(host, "Block Panel", overlay);
        Panel(block, V.OverlayColor);
        block.SetActive(false);
        var panel = Place(host, "Tutorial Panel", overlay, Centre, new Vector2(V.SideWidth / 2, 0), new Vector2(600, 320));
        Panel(panel, V.TutorialPanelColor).OutlineThickness = 2;
        panel.GetComponent<Panel>()!.OutlineColor = V.WildColor;
        game.TutorialTitle = Label(host, "Tutorial Title", panel, TopCentre, new Vector2(0, -40), new Vector2(560, 44), "", 32);
        game.TutorialTitle.Bold = true;
        game.TutorialMessage = Label(host, "Tutorial Message", panel, TopCentre, new Vector2(0, -140), new Vector2(540, 150), "", 24, TextAlignment.Top);
        CaptionedButton(host, "Next Button", panel, TopCentre, new Vector2(0, -270), new Vector2(180, 54), "Next", V.ButtonColor, game.TutorialModalNextButtonClick);
        panel.Transform.LocalScale = Vector3.Zero;
        panel.SetActive(false);
        tutorial.TutorialPanel = panel;
        tutorial.BlockPanel = block;
        game.TutorialPanel = tutorial;
        return tutorial;
    }
}
