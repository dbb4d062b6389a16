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
    /// <param name="openFriends">opens the friends panel from the waiting card; null where there is none</param>
    public static UIManager BuildScreen(EngineHost host, GameManager game, Action openSound, Sprite loadingArc, Action? openFriends = null)
    {
        var root = Fill(host, "Match UI", null);
        var ui = root.AddComponent<UIManager>();
        var side = SideColumn(host, "Side Panel", root);
        Panel(side, V.SideColor);
        var rows = Column(host, "Side Rows", side, StackAlignment.Start, V.SideSpacing, V.SidePadding);

        var palette = BoardPalette.For(host.Settings);
        (game.LocalPlayerImage, game.LocalPlayerText) = PlayerRow(host, rows, "Local", palette.LocalChip);
        (game.RemotePlayerImage, game.RemotePlayerText) = PlayerRow(host, rows, "Remote", palette.RemoteChip);

        var clock = Row(host, "Clock Row", rows, V.ClockRowSize, V.ClockSpacing);
        game.TurnText = ClockColumn(host, clock, "Turn Column", "Turn Label", V.TurnCaption, "Turn Number", "0");
        game.TimeText = ClockColumn(host, clock, "Time Column", "Time Label", V.TimeCaption, "Time Left", "");
        var timerBack = Item(host, "Timer Back", rows, V.TimerBarSize);
        Panel(timerBack, V.TimerBackColor);
        game.TimerFillImage = Fill(host, "Timer Fill", timerBack).AddComponent<Image>();
        game.TimerFillImage.Color = V.TimerFillColor;
        game.TimerFillImage.FillAmount = 0;
        ui.TurnStatusText = Label(host, "Turn Status", rows, V.TurnStatusSize, "", 26);

        var room = Row(host, "Room Row", rows, V.RoomRowSize, V.RoomRowSpacing);
        game.currentRoomText = Label(host, "Room Label", room, V.RoomLabelSize, "", 18, TextAlignment.Left);
        var roomField = Item(host, "Room Name", room, V.RoomFieldSize).AddComponent<InputField>();
        roomField.Interactable = false;
        roomField.FontSize = 18;
        game.CurrentRoomInput = roomField;

        var foot = Column(host, "Side Foot", side, StackAlignment.End, V.SideSpacing, V.SidePadding);
        game.ResignButton = CaptionedButton(host, "Resign Button", foot, V.SideButtonSize, V.ResignCaption, V.LeaveColor, game.Resign);
        var buttons = Row(host, "Side Buttons", foot, V.SideButtonRowSize, V.SideButtonSpacing);
        CaptionedButton(host, "Leave Button", buttons, V.SideButtonSize, V.LeaveCaption, V.LeaveColor, game.DisconnectPlayer);
        CaptionedButton(host, "Sound Button", buttons, V.SideButtonSize, V.SoundCaption, V.ButtonColor, openSound);

        BuildConnectionPanel(host, root, ui, loadingArc, openFriends);
        BuildGameOver(host, root, ui, game);
        return ui;
    }

    // The full-height column at the canvas's left edge, as wide as the side panel.
    internal static SceneObject SideColumn(EngineHost host, string name, SceneObject root)
    {
        var obj = host.CreateObject(name, root);
        obj.AddComponent(new RectTransform
        {
            AnchorMin = Vector2.Zero, AnchorMax = new Vector2(0, 1), Pivot = new Vector2(0, 0.5f), SizeDelta = new Vector2(V.SideWidth, 0),
        });
        return obj;
    }

    // A button with its caption across it, bold and white.
    internal static Button CaptionedButton(EngineHost host, string name, SceneObject parent, Vector2 size, string caption, Color color,
        Action onClick)
    {
        var button = Button(host, name, parent, size, color, onClick);
        var label = Fill(host, name + " Label", button.SceneObject).AddComponent<Text>();
        label.Value = caption;
        label.FontSize = 24;
        label.Bold = true;
        label.Alignment = TextAlignment.Center;
        label.Color = Color.White;
        return button;
    }

    // A player's photo inside a frame (the match controller colours the frame), and the name beside it.
    private static (Image Photo, Text Name) PlayerRow(EngineHost host, SceneObject rows, string who, Color nameColor)
    {
        var row = Row(host, who + " Row", rows, V.PlayerRowSize, V.PlayerRowSpacing);
        var frame = Item(host, who + " Frame", row, new Vector2(V.PhotoFrameSize)).AddComponent<Image>();
        frame.Color = V.FrameColor;
        var photo = Item(host, who + " Photo", frame.SceneObject, new Vector2(V.PhotoSize)).AddComponent<Image>();
        var name = Label(host, who + " Name", row, V.PlayerNameSize, "", 26, TextAlignment.Left);
        name.Color = nameColor;
        return (photo, name);
    }

    // A caption over a large value, one of the clock row's two columns; returns the value.
    private static Text ClockColumn(EngineHost host, SceneObject clock, string name, string captionName, string caption, string valueName,
        string value)
    {
        var column = Item(host, name, clock, V.ClockCaptionSize with { Y = V.ClockRowSize.Y });
        column.AddComponent<VerticalStack>();
        Label(host, captionName, column, V.ClockCaptionSize, caption, 20);
        return Label(host, valueName, column, V.ClockValueSize, value, 40);
    }

    private static void BuildConnectionPanel(EngineHost host, SceneObject root, UIManager ui, Sprite loadingArc, Action? openFriends)
    {
        var panel = Fill(host, "Connection Panel", root);
        ui.ConnectionPanelUI = panel;
        ui.ConnectionPanelBackground = panel.AddComponent<Image>();
        ui.ConnectionPanelBackground.Color = V.OverlayColor;
        var card = Place(host, "Connection Card", panel, Centre, V.ConnectionCardOffset, V.ConnectionCardSize);
        Panel(card, V.StatColor);
        card.AddComponent(new VerticalStack { Alignment = StackAlignment.Center, Spacing = V.ConnectionCardSpacing });
        ui.FeedbackText = Label(host, "Feedback", card, V.WaitingTextSize, V.WaitingCaption, 32);
        // The circle turns left of the countdown, which stays centred under the text.
        var wait = Row(host, "Wait Row", card, V.WaitRowSize, V.WaitRowSpacing);
        var circle = Item(host, "Waiting Circle", wait, new Vector2(V.WaitCircleSize));
        ui.WaitingCircle = circle.AddComponent(new Image { Sprite = loadingArc, Color = V.TimerFillColor });
        circle.AddComponent<LoadingCircle>();
        ui.WaitTimerText = Label(host, "Wait Timer", wait, V.WaitTimerSize, "", 28);
        // While the room waits for its second player: beside the way out, the way to invite one.
        var buttons = openFriends is null ? card : Row(host, "Connection Buttons", card, V.CancelSize with { X = V.CancelSize.X * 2 + V.WaitRowSpacing }, V.WaitRowSpacing);
        ui.CancelButton = CaptionedButton(host, "Cancel Button", buttons, V.CancelSize, V.CancelCaption, V.LeaveColor, ui.OnCancelButtonClicked);
        if (openFriends is not null)
        {
            CaptionedButton(host, "Invite Button", buttons, V.CancelSize, SocialPanelValues.InviteFriend, V.ButtonColor, openFriends);
        }
    }

    private static void BuildGameOver(EngineHost host, SceneObject root, UIManager ui, GameManager game)
    {
        // Over the side column only, so the board and its winning line stay in view.
        var panel = SideColumn(host, "Game Over Panel", root);
        ui.GameOverPanel = panel;
        ui.Background = Fill(host, "Game Over Background", panel).AddComponent<Image>();
        ui.Background.Color = V.GameOverBackground;
        // Not in a stack: the caption springs up to its place above the statistics.
        ui.ResultText = Label(host, "Result", panel, V.ResultSize, "", 56);
        ui.ResultText.Bold = true;
        ui.ResultText.Transform.LocalScale = Vector3.Zero;
        ui.WinColor = V.WinColor;
        ui.LoseColor = V.LoseColor;
        ui.WinText = V.WinCaption;
        ui.LoseText = V.LoseCaption;
        ui.DrawColor = V.DrawColor;
        ui.DrawText = V.DrawCaption;

        var stats = Place(host, "Stat Panel", panel, Centre, V.StatPanelOffset, V.StatPanelSize);
        Panel(stats, V.StatColor);
        var statPanel = stats.AddComponent<StatPanel>();
        var rows = Column(host, "Stat Rows", stats, StackAlignment.Start, V.StatSpacing, V.StatPadding);
        statPanel.TurnCountText = StatRow(host, rows, "Turns Label", V.TurnsCaption, "Turn Count").Value;
        (statPanel.LocalNameText, statPanel.LocalMovesText) = StatRow(host, rows, "Local Stat Name", "", "Local Moves");
        (statPanel.RemoteNameText, statPanel.RemoteMovesText) = StatRow(host, rows, "Remote Stat Name", "", "Remote Moves");
        var foot = Column(host, "Stat Foot", stats, StackAlignment.End, V.StatSpacing, V.StatPadding);
        game.RematchButton = CaptionedButton(host, "Rematch Button", foot, V.MenuButtonSize, V.RematchCaption, V.ButtonColor, game.OfferRematch);
        game.RematchLabel = game.RematchButton.SceneObject.Children[0].GetComponent<Text>();
        CaptionedButton(host, "Menu Button", foot, V.MenuButtonSize, V.MenuCaption, V.ButtonColor, game.DisconnectPlayer);
        stats.SetActive(false);
        ui.StatPanel = stats;
        panel.SetActive(false);
    }

    // A statistic's name on the left and its value on the right.
    private static (Text Name, Text Value) StatRow(EngineHost host, SceneObject rows, string nameObject, string name, string valueObject)
    {
        var row = Row(host, nameObject + " Row", rows, V.StatRowSize, V.StatColumnSpacing);
        return (Label(host, nameObject, row, V.StatNameSize, name, 24, TextAlignment.Left),
            Label(host, valueObject, row, V.StatValueSize, "", 24, TextAlignment.Right));
    }

    /// <summary>The tutorial's block panel and message panel with its next button.</summary>
    public static TutorialManager BuildTutorial(EngineHost host, SceneObject managerObject, GameManager game)
    {
        var tutorial = managerObject.AddComponent<TutorialManager>();
        var overlay = Fill(host, "Tutorial UI", null);
        var block = Fill(host, "Block Panel", overlay);
        Panel(block, V.OverlayColor);
        block.SetActive(false);
        // Centred over the board, which is the canvas right of the side column.
        var panel = Place(host, "Tutorial Panel", overlay, Centre, new Vector2(V.SideWidth / 2, 0), V.TutorialPanelSize);
        Panel(panel, V.TutorialPanelColor).OutlineThickness = 2;
        panel.GetComponent<Panel>()!.OutlineColor = BoardPalette.For(host.Settings).Wild;
        var rows = Column(host, "Tutorial Rows", panel, StackAlignment.Start, V.TutorialSpacing, V.TutorialPadding);
        game.TutorialTitle = Label(host, "Tutorial Title", rows, V.TutorialTitleSize, "", 32);
        game.TutorialTitle.Bold = true;
        game.TutorialMessage = Label(host, "Tutorial Message", rows, V.TutorialMessageSize, "", 24, TextAlignment.Top);
        var foot = Column(host, "Tutorial Foot", panel, StackAlignment.End, V.TutorialSpacing, V.TutorialPadding);
        CaptionedButton(host, "Next Button", foot, V.NextButtonSize, V.NextCaption, V.ButtonColor, game.TutorialModalNextButtonClick);
        panel.Transform.LocalScale = Vector3.Zero;
        panel.SetActive(false);
        tutorial.TutorialPanel = panel;
        tutorial.BlockPanel = block;
        game.TutorialPanel = tutorial;
        return tutorial;
    }
}
