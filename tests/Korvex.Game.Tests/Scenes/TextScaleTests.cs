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
    public void At_200_percent_the_replay_column_stays_in_its_panel()
    {
        var game = new HeadlessGame();
        var context = new GameContext(game.Host, new OfflineRoomService(game.Host), new HouseAdNetwork(game.Host, new HouseAdSettings()),
            new AdUnitIds(), OnlinePlay: false);
        game.Host.Scenes.Register(new GameSceneBuilder(context));
        context.Replay.Choose(History.HistoryPanelTests.Match("m1", "Bo", moves: [new PlayedMove(1, false, 0, 0, 4)]));
        game.Host.Scenes.LoadNow(SceneNames.Match);
        game.Frames(2);
        // The longest status it shows: where the moves were saved.
        game.Find<MatchReplay>("Match Replay").statusText!.SetPlain(
            MoveExport.SavedWhere("/home/ann/.local/share/korvex/matches/match-20261220-100500-m1.txt", "/home/ann"));

        AssertTextsFit(game.Host, game.Find("Replay UI"));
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
        // With accounts, the provider buttons and the social row: every row the menu can have.
        var providers = ProviderNames.All.ToDictionary(p => p, p => (IIdentityProvider)new NoProvider(p));
        var context = new GameContext(game.Host, rooms, new HouseAdNetwork(game.Host, new HouseAdSettings()), new AdUnitIds(), OnlinePlay: false,
            new Accounts.PendingAuth(), Providers: providers, Social: new Social.PendingSocial());
        game.Host.Scenes.Register(new MainMenuSceneBuilder(context));
        game.Host.Scenes.LoadNow(SceneNames.MainMenu);
        game.Frame();
        return game;
    }

    private static void AssertTextsFit(EngineHost host, params SceneObject[] roots)
    {
        var texts = roots.SelectMany(r => r.GetComponentsInChildren<Text>(includeInactive: true)).Where(t => t.PlainText.Length > 0).ToList();
        Assert.NotEmpty(texts);
        Place(host, roots);
        // As written, too, every text is whole inside its rectangle (a long label gets the lines it needs).
        Assert.All(texts, t => Assert.True(Fits(t), $"'{t.PlainText}' ({t.SceneObject.Name}) is {t.Extent} in {Rect(t.SceneObject).Size}"));
        var canvas = new RectF(0, 0, host.Screen.CanvasSize.X, host.Screen.CanvasSize.Y);
        var panels = roots.SelectMany(r => r.GetComponentsInChildren<Panel>(includeInactive: true)).ToList();
        // A panel parked off the canvas until it slides in is only held to the canvas's size.
        var onCanvas = panels.Where(p => Inside(Rect(p.SceneObject), canvas)).ToHashSet();
        host.Ui.TextScale = 2;
        Place(host, roots);
        foreach (var text in texts)
        {
            var rect = Rect(text.SceneObject);
            Assert.True(Fits(text), $"'{text.PlainText}' ({text.SceneObject.Name}) is {text.Extent} at size {text.DrawnFontSize:F1}, its rectangle {rect.Size}");
            Assert.True(text.DrawnFontSize >= text.Scale * text.FontSize - 0.01f,
                $"'{text.PlainText}' ({text.SceneObject.Name}) is drawn at {text.DrawnFontSize:F1}, not {text.Scale} times {text.FontSize}, in {rect.Size}");
            // Only the menu's name stays as written; a panel holds its texts lower only when it fills the canvas's height.
            if (text.Scales && text.Scale < 2 && text.SceneObject.GetComponentInParent<TextScaleLimit>() is { } limit)
            {
                Assert.Equal(canvas.Height, Rect(limit.SceneObject).Height, 0.5f);
                Assert.True(limit.Largest >= 1.5f, $"{limit.SceneObject.Name} holds its texts at {limit.Largest}");
            }
            else
            {
                Assert.True(!text.Scales || text.Scale == 2, $"'{text.PlainText}' is drawn at {text.Scale}");
            }
            AssertHeld(text.SceneObject, rect, $"'{text.PlainText}'");
        }
        foreach (var control in roots.SelectMany(r => r.GetComponentsInChildren<Selectable>(includeInactive: true)))
        {
            AssertHeld(control.SceneObject, Rect(control.SceneObject), control.SceneObject.Name);
        }
        foreach (var panel in panels)
        {
            var rect = Rect(panel.SceneObject);
            Assert.True(onCanvas.Contains(panel) ? Inside(rect, canvas) : rect.Width <= canvas.Width && rect.Height <= canvas.Height,
                $"{panel.SceneObject.Name} {rect} leaves the canvas");
        }
    }

    // Grows the controls to the text scale and places the rows; hidden parts are placed when switched on, so now.
    private static void Place(EngineHost host, SceneObject[] roots)
    {
        host.Ui.GrowWithText();
        foreach (var stack in roots.SelectMany(r => r.GetComponentsInChildren<StackLayout>(includeInactive: true)))
        {
            stack.Arrange();
        }
    }

    // Inside every panel and control it lies in.
    private static void AssertHeld(SceneObject obj, RectF rect, string what)
    {
        for (var holder = obj.Parent; holder is not null; holder = holder.Parent)
        {
            if (holder.GetComponent<Panel>() is not null || holder.GetComponent<Selectable>() is not null)
            {
                var around = Rect(holder);
                Assert.True(Inside(rect, around), $"{what} {rect} leaves {holder.Name} {around}");
            }
        }
    }

    private static RectF Rect(SceneObject obj) => obj.GetComponent<RectTransform>()!.LayoutRect;

    private static bool Fits(Text text)
    {
        var rect = Rect(text.SceneObject);
        return text.Extent.X <= rect.Width + 0.5f && text.Extent.Y <= rect.Height + 0.5f;
    }

    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f && inner.Right <= outer.Right + 0.5f && inner.Bottom <= outer.Bottom + 0.5f;

    private sealed class NoProvider(string name) : IIdentityProvider
    {
        public string Name => name;
        public Task<ProviderGrant> SignIn(string? rawNonce, CancellationToken cancel) => Task.FromCanceled<ProviderGrant>(new CancellationToken(true));
        public Task<bool> IsConnected() => Task.FromResult(false);
        public Task SignOut() => Task.CompletedTask;
        public Task Disconnect() => Task.CompletedTask;
    }
}
