using System.Globalization;
using Korvex.Engine.Core;
using Korvex.Engine.UI;
using Korvex.Match;

namespace Korvex.Ui;

/// <summary>The end-of-match statistics; filled each time the panel becomes visible.</summary>
public sealed class StatPanel : Component
{
    public Text? TurnCountText;
    public Text? LocalNameText;
    public Text? LocalMovesText;
    public Text? RemoteNameText;
    public Text? RemoteMovesText;

    protected override void OnEnabled()
    {
        if (GameManager.Instance is not { } game)
        {
            return;
        }
        TurnCountText?.Value = game.turnManager.Turn.ToString(CultureInfo.InvariantCulture);
        LocalNameText?.SetPlain(game.LocalPlayerText?.Value ?? "");
        LocalMovesText?.Value = game.localChips.Count.ToString(CultureInfo.InvariantCulture);
        RemoteNameText?.SetPlain(game.RemotePlayerText?.Value ?? "");
        RemoteMovesText?.Value = game.remoteChips.Count.ToString(CultureInfo.InvariantCulture);
    }
}
