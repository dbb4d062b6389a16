using Korvex.Engine.Core;
using Korvex.Hosted;
using Korvex.Engine.Mathematics;
using Korvex.Engine.UI;
using Korvex.Game.Tests.Menu;
using Korvex.Match;
using Korvex.Platform.Ads;
using Korvex.Platform.Rooms;
using Korvex.Scenes;
using Korvex.Testing;
using Korvex.Ui;

namespace Korvex.Game.Tests.Scenes;

/// <summary>
/// The screens as laid out by their stacks: every row lies inside the rectangle of its stack, and no two rows
/// stacked on one panel (its rows and its foot) overlap, so a row added to a card cannot slide under another,
/// as written and with the rows grown for the largest text size.
/// </summary>
[Collection(SingleInstances.Name)]
public sealed class ScreenLayoutTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_menu_cards_and_the_sound_panel_hold_their_rows_apart(float textScale)
    {
        var game = new HeadlessGame();
        var rooms = new OfflineRoomService(game.Host);
        var context = new GameContext(game.Host, rooms, new HouseAdNetwork(game.Host, new HouseAdSettings()), new AdUnitIds(), OnlinePlay: false);
        game.Host.Scenes.Register(new MainMenuSceneBuilder(context));
        game.Host.Scenes.LoadNow(SceneNames.MainMenu);
        game.Frame();
        game.Host.Ui.TextScale = textScale;

        AssertRowsClear(game.Host, game.Find("MainPanel"), game.Find(SoundPanel.ObjectName));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_match_screen_its_statistics_and_the_tutorial_panel_hold_their_rows_apart(float textScale)
    {
        var match = MatchScene.Start(GameMode.Tutorial);
        match.Game.Host.Ui.TextScale = textScale;

        AssertRowsClear(match.Game.Host, match.Game.Find("Match UI"), match.Game.Find("Tutorial UI"), match.Game.Find(SoundPanel.ObjectName));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_replay_column_holds_its_rows_apart(float textScale)
    {
        var game = new HeadlessGame();
        var context = new GameContext(game.Host, new OfflineRoomService(game.Host), new HouseAdNetwork(game.Host, new HouseAdSettings()),
            new AdUnitIds(), OnlinePlay: false);
        game.Host.Scenes.Register(new GameSceneBuilder(context));
        context.Replay.Choose(History.HistoryPanelTests.Match("m1", "Bo"));
        game.Host.Scenes.LoadNow(SceneNames.Match);
        game.Frame();
        game.Host.Ui.TextScale = textScale;

        AssertRowsClear(game.Host, game.Find("Replay UI"));
    }

    private static void AssertRowsClear(EngineHost host, params SceneObject[] roots)
    {
        host.Ui.GrowWithText();
        var stacks = roots.SelectMany(r => r.GetComponentsInChildren<StackLayout>(includeInactive: true)).ToList();
        Assert.NotEmpty(stacks);
        // Hidden parts (statistics, tutorial) are placed when they are switched on; place them now to look.
        stacks.ForEach(s => s.Arrange());
        foreach (var panel in stacks.GroupBy(s => s.SceneObject.Parent))
        {
            var rows = new List<(string Name, RectF Rect)>();
            foreach (var stack in panel)
            {
                var area = stack.SceneObject.GetComponent<RectTransform>()!.LayoutRect;
                foreach (var row in stack.SceneObject.Children.Where(c => c.ActiveSelf))
                {
                    var rect = row.GetComponent<RectTransform>()!.LayoutRect;
                    Assert.True(Inside(rect, area), $"{row.Name} {rect} leaves {stack.Name} {area}");
                    rows.Add((row.Name, rect));
                }
            }
            for (var i = 0; i < rows.Count; i++)
            {
                for (var j = i + 1; j < rows.Count; j++)
                {
                    Assert.False(Overlap(rows[i].Rect, rows[j].Rect), $"{rows[i].Name} {rows[i].Rect} overlaps {rows[j].Name} {rows[j].Rect}");
                }
            }
        }
    }

    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.01f && inner.Y >= outer.Y - 0.01f && inner.Right <= outer.Right + 0.01f && inner.Bottom <= outer.Bottom + 0.01f;

    private static bool Overlap(RectF a, RectF b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.X, b.X) > 0.01f && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Y, b.Y) > 0.01f;
}
