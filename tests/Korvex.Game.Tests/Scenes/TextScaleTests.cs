using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Storage;
using Korvex.Engine.UI;
using Korvex.Game.Tests.Menu;
using Korvex.Hosted;
using Korvex.Match;
using Korvex.Platform.Ads;
using Korvex.Platform.Rooms;
using Korvex.Scenes;
using Korvex.Testing;
using Korvex.Ui;

namespace Korvex.Game.Tests.Scenes;

/// <summary>
/// The text size setting: at 200 % every text of every screen is measured (headless, with the fixed-width
/// measurer) against its rectangle, and its rectangle against every panel and control it lies in.
/// </summary>
[Collection(SingleInstances.Name)]
public sealed class TextScaleTests
{
    [Fact]
    public void At_200_percent_the_menu_texts_and_the_settings_panel_stay_in_their_panels()
    {
        var game = Menu();

        AssertTextsFit(game.Host, game.Find("MainPanel"), game.Find(SoundPanel.ObjectName));
    }

    [Fact]
    public void At_200_percent_the_match_screen_its_statistics_and_the_tutorial_stay_in_their_panels()
    {
        var match = MatchScene.Start(GameMode.Tutorial);
        match.Manager.ShowTutorialPanel(TutorialManager.YellowTileHint);
        match.Ui.SetTurnStatusText("Time Out. Game Over!");

        AssertTextsFit(match.Game.Host, match.Game.Find("Match UI"), match.Game.Find("Tutorial UI"), match.Game.Find(SoundPanel.ObjectName));
    }

    [Fact]
    public void The_settings_panel_keeps_the_text_size_and_the_palette_in_the_settings_store()
    {
        var settings = new MemorySettingsStore();
        var game = Menu(settings);
        var panel = game.Find<SoundPanel>(SoundPanel.ObjectName);
        panel.Open();
        game.Seconds(0.5f);
        game.Host.Ui.FocusControl(panel.paletteToggle);
        game.PressKey(Key.Enter);
        game.PressKey(Key.Tab);
        for (var i = 0; i < 6; i++)
        {
            game.PressKey(Key.Right);
        }

        Assert.Equal(1.6f, game.Host.Ui.TextScale, 0.001f);
        Assert.Equal("160 %", game.Text(SoundPanel.TextSizeValueName));
        Assert.Equal(1.6f, settings.GetFloat(SoundPanelValues.TextScaleSetting), 0.001f);
        Assert.Equal(1, settings.GetInt(BoardPalette.Setting));

        var again = Menu(settings);
        Assert.Equal(1.6f, again.Host.Ui.TextScale, 0.001f);
        Assert.True(again.Find<SoundPanel>(SoundPanel.ObjectName).paletteToggle!.IsOn);
        Assert.Equal(BoardPalette.ColourBlindSafe, BoardPalette.For(settings));
    }

    private static HeadlessGame Menu(MemorySettingsStore? settings = null)
    {
        var game = new HeadlessGame(new EngineServices { Settings = settings ?? new MemorySettingsStore() });
        var rooms = new OfflineRoomService(game.Host);
        var context = new GameContext(game.Host, rooms, new HouseAdNetwork(game.Host, new HouseAdSettings()), new AdUnitIds(), OnlinePlay: false);
        game.Host.Scenes.Register(new MainMenuSceneBuilder(context));
        game.Host.Scenes.LoadNow(SceneNames.MainMenu);
        game.Frame();
        return game;
    }

    private static void AssertTextsFit(EngineHost host, params SceneObject[] roots)
    {
        // Hidden parts are placed when they are switched on; place them now to look.
        foreach (var stack in roots.SelectMany(r => r.GetComponentsInChildren<StackLayout>(includeInactive: true)))
        {
            stack.Arrange();
        }
        var texts = roots.SelectMany(r => r.GetComponentsInChildren<Text>(includeInactive: true)).Where(t => t.PlainText.Length > 0).ToList();
        Assert.NotEmpty(texts);
        var written = texts.ToDictionary(t => t, t => (Size: t.DrawnFontSize, Fits: Fits(t)));
        host.Ui.TextScale = 2;
        foreach (var text in texts)
        {
            var rect = text.SceneObject.GetComponent<RectTransform>()!.LayoutRect;
            var extent = text.Extent;
            // A text too long for its rectangle even as written stays as written: the scale never pushes it out.
            Assert.True(Fits(text) || (!written[text].Fits && text.DrawnFontSize == text.FontSize),
                $"'{text.PlainText}' ({text.SceneObject.Name}) is {extent} at size {text.DrawnFontSize:F1}, its rectangle {rect.Size}");
            Assert.True(text.DrawnFontSize >= written[text].Size, $"'{text.PlainText}' is drawn smaller at 200 % than at 100 %");
            for (var holder = text.SceneObject.Parent; holder is not null; holder = holder.Parent)
            {
                if (holder.GetComponent<Panel>() is not null || holder.GetComponent<Selectable>() is not null)
                {
                    var around = holder.GetComponent<RectTransform>()!.LayoutRect;
                    Assert.True(Inside(rect, around), $"'{text.PlainText}' {rect} leaves {holder.Name} {around}");
                }
            }
        }
    }

    private static bool Fits(Text text)
    {
        var rect = text.SceneObject.GetComponent<RectTransform>()!.LayoutRect;
        return text.Extent.X <= rect.Width + 0.5f && text.Extent.Y <= rect.Height + 0.5f;
    }

    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;
}
