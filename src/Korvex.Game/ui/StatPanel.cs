using System.Globalization;
using Korvex.Engine.Core;
using Korvex.Engine.UI;
using Korvex.Match;

namespace Korvex.Ui;

/// <summary>The end-of-match statistics; filled each time the panel becomes visible.</summary>
public sealed class StatPanel : Component
{
    public TextWidget? TurnCountText;
    public TextWidget? LocalNameText;
    public TextWidget? LocalMovesText;
    public TextWidget? RemoteNameText;
    public TextWidget? RemoteMovesText;

    protected override void OnEnabled()
    {
        if (GameManager.Instance is not { } game)
        {
            return;
        }
        TurnCountText?.SetText(game.turnManager.Turn.ToString(CultureInfo.InvariantCulture));
        LocalNameText?.SetText(game.LocalPlayerText?.Text ?? "");
        LocalMovesText?.SetText(game.localChips.Count.ToString(CultureInfo.InvariantCulture));
        RemoteNameText?.SetText(game.RemotePlayerText?.Text ?? "");
        RemoteMovesText?.SetText(game.remoteChips.Count.ToString(CultureInfo.InvariantCulture));
    }
}
