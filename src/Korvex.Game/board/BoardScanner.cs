using Korvex.Engine.Core;
using Korvex.Engine.Physics;
using Korvex.Match;
using Korvex.Rules;

namespace Korvex.Board;

/// <summary>
/// One line through the latest local chip: collects the local chips its trigger area reports while it is
/// switched on, sorts them along the line and reports a run of five.
/// </summary>
public sealed class BoardScanner : Component, ITriggerListener
{
    public const int RunToWin = BoardState.RunToWin;

    public ScannerType scannerType;
    public List<Chip> chipsList = [];

    public void ClearLists() => chipsList.Clear();

    /// <summary>Area entry: a shape came to lie in the trigger area; only local chips are collected.</summary>
    public void OnTriggerEnter(Collider other)
    {
        var obj = other.SceneObject;
        if (obj.Tag != Chip.LocalTag || obj.GetComponent<Chip>() is not { } chip || chipsList.Contains(chip))
        {
            return;
        }
        chipsList.Add(chip);
        if (chipsList.Count >= RunToWin)
        {
            Scan();
        }
    }

    /// <summary>
    /// Sorts the collected chips along the line and looks for five adjacent in a row anywhere in the list,
    /// so a row is found whatever order the physics reported it in and whatever other local chips share the line.
    /// </summary>
    public void Scan()
    {
        chipsList = chipsList.OrderBy(SortKey).ToList();
        var run = LongestRun(out var start);
        if (run < RunToWin || GameManager.Instance is not { isGameOver: false } game)
        {
            return;
        }
        foreach (var chip in chipsList.GetRange(start, run))
        {
            chip.ShowWinning();
        }
        game.ShowResultAndGameOver(ResultType.LocalWin);
    }

    private float SortKey(Chip chip)
    {
        var p = chip.Transform.Position;
        return scannerType == ScannerType.Horizontal ? p.X : p.Y;
    }

    private int LongestRun(out int bestStart)
    {
        bestStart = 0;
        if (chipsList.Count < 2)
        {
            return 0;
        }
        var best = 1;
        var start = 0;
        for (var i = 1; i < chipsList.Count; i++)
        {
            if (!chipsList[i - 1].IsAdjacent(chipsList[i]))
            {
                start = i;
            }
            if (i - start + 1 > best)
            {
                best = i - start + 1;
                bestStart = start;
            }
        }
        return best;
    }
}
