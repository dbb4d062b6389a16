using Korvex.Engine.Core;

namespace Korvex.Ui;

/// <summary>Items of a row that different owners show and hide; the row takes room only while one of its items is shown.</summary>
public static class RowItems
{
    public static void Show(SceneObject item, bool shown)
    {
        item.SetActive(shown);
        if (item.Parent is { } row) row.SetActive(row.Children.Any(c => c.ActiveSelf));
    }
}
