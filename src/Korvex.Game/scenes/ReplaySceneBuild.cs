using System.Globalization;
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.UI;
using Korvex.Hosted;
using Korvex.Match;
using Korvex.Rules;
using Microsoft.Extensions.Logging;
using static Korvex.Scenes.GameScreenBuild;
using static Korvex.Ui.WidgetFactory;
using V = Korvex.Scenes.GameSceneValues;

namespace Korvex.Scenes;

/// <summary>
/// The match scene in replay mode: the board the match was played on and the chips as in a match, and a side column
/// of the replay's controls. A board the server sent that is not rows of tiles is left for the standard one.
/// </summary>
internal static class ReplaySceneBuild
{
    public static MatchReplay Build(EngineHost host, GameContext context, PlayedMatch match)
    {
        var layout = BoardOf(host, match);
        GameBoardBuild.BuildCamera(host, layout);
        var palette = BoardPalette.For(host.Settings);
        var board = GameBoardBuild.BuildBoard(host, palette, layout);
        SoundBuild.BuildSound(host);
        var replay = new MatchReplay
        {
            match = match,
            board = board,
            columns = layout[0].Length,
            rows = layout.Count,
            localChip = GameBoardBuild.ChipTemplate(GameBoardBuild.LocalChipName, palette, local: true),
            remoteChip = GameBoardBuild.ChipTemplate(GameBoardBuild.RemoteChipName, palette, local: false),
            exportFolder = context.ExportFolder,
            leave = () =>
            {
                context.Replay.BackToHistory = true;
                host.Scenes.Load(SceneNames.MainMenu);
            },
        };

        var root = Fill(host, "Replay UI", null);
        var side = SideColumn(host, "Replay Side", root);
        Panel(side, V.SideColor);
        var rows = Column(host, "Replay Rows", side, StackAlignment.Start, V.ReplaySpacing, V.ReplayPadding);
        replay.titleText = Label(host, "Replay Players", rows, V.ReplayLineSize, "", 26);
        replay.titleText.Bold = true;
        replay.titleText.Color = palette.LocalChip;
        Label(host, "Replay Date", rows, V.ReplayLineSize, match.EndedAt.ToLocalTime().ToString("d MMM yyyy HH:mm", CultureInfo.CurrentCulture), 20);
        Label(host, "Replay Result", rows, V.ReplayLineSize, Result(match), 20);
        replay.moveText = Label(host, "Replay Move", rows, V.ReplayLineSize, "", 22);

        var steps = Row(host, "Replay Steps", rows, V.ReplayStepsSize, V.ReplayButtonSpacing);
        CaptionedButton(host, "Replay Start", steps, V.ReplayStepSize, "|<", V.ButtonColor, replay.ToStart);
        CaptionedButton(host, "Replay Back", steps, V.ReplayStepSize, "<", V.ButtonColor, () => Step(replay, forward: false));
        var play = CaptionedButton(host, "Replay Play", steps, V.ReplayPlaySize, MatchReplay.PlayCaption, V.ButtonColor, replay.TogglePlay);
        replay.playCaption = play.SceneObject.GetComponentsInChildren<Text>()[0];
        CaptionedButton(host, "Replay Forward", steps, V.ReplayStepSize, ">", V.ButtonColor, () => Step(replay, forward: true));
        CaptionedButton(host, "Replay End", steps, V.ReplayStepSize, ">|", V.ButtonColor, replay.ToEnd);

        CaptionedButton(host, "Replay Copy", rows, V.ReplayWideSize, V.CopyMovesCaption, V.ButtonColor, replay.CopyMoves);
        CaptionedButton(host, "Replay Save", rows, V.ReplayWideSize, V.SaveMovesCaption, V.ButtonColor, replay.SaveMoves);
        replay.statusText = Label(host, "Replay Status", rows, V.ReplayStatusSize, "", 18);
        // It may hold a file's path, which has no place to break: it keeps its size so the column keeps its width.
        replay.statusText.Scales = false;

        var foot = Column(host, "Replay Foot", side, StackAlignment.End, V.SideSpacing, V.ReplayPadding);
        CaptionedButton(host, "Replay Menu", foot, V.ReplayWideSize, V.MenuCaption, V.LeaveColor, replay.leave);

        host.CreateObject("Match Replay").AddComponent(replay);
        return replay;
    }

    // The buttons step one move and stop a replay that plays, as the arrow keys do.
    private static void Step(MatchReplay replay, bool forward)
    {
        replay.Pause();
        if (forward)
        {
            replay.Forward();
        }
        else
        {
            replay.Back();
        }
    }

    private static IReadOnlyList<string> BoardOf(EngineHost host, PlayedMatch match)
    {
        if (match.Board is null)
        {
            return V.Layout;
        }
        if (BoardLayout.TileRows(match.Board) is { } rows)
        {
            return rows;
        }
        host.Log.LogWarning("The replayed match's board is not rows of tiles; it is replayed on the standard board");
        return V.Layout;
    }

    private static string Result(PlayedMatch match)
    {
        var stake = match.Ranked ? string.Format(CultureInfo.CurrentCulture, "stake {0}", match.Stake) : "free match";
        if (match.Ending == MatchEnding.Interrupted)
        {
            return string.Format(CultureInfo.CurrentCulture, "Interrupted, {0}{1}", stake, match.Ranked ? " returned" : "");
        }
        var how = match.Ending switch
        {
            MatchEnding.FiveInARow => "by five in a row",
            MatchEnding.Resigned => "by resignation",
            MatchEnding.Abandoned => "by abandonment",
            MatchEnding.TimeOut => "at the time-out",
            _ => "with no moves left",
        };
        return string.Format(CultureInfo.CurrentCulture, "{0} {1}, {2}", match.Outcome, how, stake);
    }
}
