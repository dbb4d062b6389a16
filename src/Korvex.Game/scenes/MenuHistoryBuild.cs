using System.Numerics;
using Korvex.Accounts;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Pictures;
using Korvex.Engine.UI;
using Korvex.Ui;
using static Korvex.Scenes.MainMenuSceneLayout;
using V = Korvex.Scenes.MenuSceneValues;

namespace Korvex.Scenes;

/// <summary>The menu's history panel: a status line with the loading circle, the lines of one page, paging, and the way back.</summary>
internal static class MenuHistoryBuild
{
    public static MatchHistoryPanel History(EngineHost host, SceneObject panels, UILoginController menu, GameContext context, Sprite loadingArc)
    {
        var card = Card(host, MenuPanels.History, panels, V.HistoryTitle, shown: false, V.HistoryCardSize);
        var history = new MatchHistoryPanel { auth = context.Auth, records = context.Records };

        var status = WidgetFactory.Row(host, "HistoryStatusRow", card.Rows, V.HistoryLineSize with { Y = V.LoaderSize.Y }, V.RowSpacing,
            StackAlignment.Center);
        history.loader = WidgetFactory.Item(host, "HistoryLoading", status, new Vector2(V.LoaderSize.Y));
        history.loader.AddComponent(new Image { Sprite = loadingArc, Color = V.ButtonColor });
        history.loader.AddComponent<LoadingCircle>();
        history.statusText = Label(host, "HistoryStatus", status, "", 22, V.HistoryStatusSize);

        var header = WidgetFactory.Row(host, "HistoryHeader", card.Rows, V.HistoryHeaderSize, V.HistoryColumnSpacing);
        Columns(host, header, V.HistoryHeaderSize.Y, V.HintColor, V.HistoryColumns);
        for (var i = 0; i < V.HistoryPageSize; i++)
        {
            var button = WidgetFactory.Button(host, "HistoryLine" + i, card.Rows, V.HistoryLineSize, V.SecondaryButtonColor, () => { });
            button.SceneObject.AddComponent(new HorizontalStack { Spacing = V.HistoryColumnSpacing });
            var texts = Columns(host, button.SceneObject, V.HistoryLineSize.Y, V.ButtonTextColor, ["", "", "", ""]);
            history.rows.Add(new HistoryRow(button, texts[0], texts[1], texts[2], texts[3]));
        }

        var paging = WidgetFactory.Row(host, "HistoryPaging", card.Rows, V.HistoryLineSize, V.RowSpacing, StackAlignment.Center);
        history.newerButton = Small(host, "HistoryNewer", paging, V.Newer);
        history.pageText = Label(host, "HistoryPage", paging, "", 22, V.HistoryPagingSize);
        history.olderButton = Small(host, "HistoryOlder", paging, V.Older);

        history.pageParts.AddRange([header, paging]);
        BackButton(host, "HistoryBack", card, menu.GoBack);
        menu.historyPanel = card.Panel;
        return card.Panel.AddComponent(history);
    }

    // The columns of a line: date, opponent, result, stake; the panel sets the opponent's name as plain text.
    private static Text[] Columns(EngineHost host, SceneObject row, float height, Color color, IReadOnlyList<string> captions)
    {
        var texts = new Text[captions.Count];
        for (var i = 0; i < captions.Count; i++)
        {
            texts[i] = WidgetFactory.Label(host, row.Name + "Column" + i, row, new Vector2(V.HistoryColumnWidths[i], height), captions[i], 20,
                i == 1 ? TextAlignment.Left : TextAlignment.Center);
            texts[i].Color = color;
        }
        return texts;
    }

    private static Button Small(EngineHost host, string name, SceneObject row, string caption)
    {
        var button = WidgetFactory.Button(host, name, row, V.HistoryPagingSize, V.ButtonColor, () => { });
        Label(host, name + "Label", button.SceneObject, caption, 20, V.HistoryPagingSize).Color = V.ButtonTextColor;
        return button;
    }
}
