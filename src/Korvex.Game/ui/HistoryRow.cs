using Korvex.Engine.UI;

namespace Korvex.Ui;

/// <summary>One line of the history panel: a button that replays the match, with its date, opponent, result and stake.</summary>
public readonly record struct HistoryRow(Button Button, Text Date, Text Opponent, Text Result, Text Stake);
