using Korvex.Engine.Input;
using Korvex.Engine.UI;
using Korvex.Game.Tests.Menu;
using Korvex.Hosted;
using Korvex.Scenes;
using Korvex.Testing;
using Korvex.Ui;

namespace Korvex.Game.Tests.History;

/// <summary>The menu's history panel, as a player reaches and pages it, against records the test answers.</summary>
[Collection(SingleInstances.Name)]
public sealed class HistoryPanelTests
{
    internal static PlayedMatch Match(string id, string opponent, MatchOutcome outcome = MatchOutcome.Won, params PlayedMove[] moves) =>
        new(id, DateTimeOffset.Parse("2026-12-20T10:05:00Z"), "Ann", opponent, outcome, MatchEnding.FiveInARow, Ranked: true, Stake: 50, moves);

    private static PlayedMatchPage Page(string? next, params string[] opponents) =>
        new([.. opponents.Select((o, i) => Match("m" + i, o))], next);

    [Fact]
    public void The_panel_shows_progress_then_a_page_newest_first_and_pages_back_without_asking_again()
    {
        using var menu = new HistoryMenu();
        menu.Click("HistoryButton");

        Assert.Equal(MenuPanels.History, menu.Menu.ActivePanelName);
        Assert.True(menu.Game.IsShown("HistoryLoading"));
        Assert.Equal(MatchHistoryPanel.Loading, menu.Game.Text("HistoryStatus"));
        Assert.Equal((null, MenuSceneValues.HistoryPageSize), (menu.Records.PageReads[0].After, menu.Records.PageReads[0].Count));
        menu.Answer(Page("page-2", "Bo", "<b>Cy</b>", "Di", "Ed", "Fa"));

        Assert.False(menu.Game.IsShown("HistoryLoading"));
        // A name is shown as the player gave it, never as markup.
        Assert.Equal(["Bo", "<b>Cy</b>", "Di", "Ed", "Fa"], menu.Opponents());
        Assert.Equal(["Won", "50"], [menu.Game.Text("HistoryLine0Column2"), menu.Game.Text("HistoryLine0Column3")]);
        Assert.False(menu.Game.Find<Button>("HistoryNewer").Interactable);

        menu.Click("HistoryOlder");
        Assert.Equal("page-2", menu.Records.PageReads[^1].After);
        menu.Answer(Page(null, "Gu"));
        Assert.Equal(["Gu"], menu.Opponents());
        Assert.False(menu.Game.Find<Button>("HistoryOlder").Interactable);

        menu.Click("HistoryNewer");
        Assert.Equal(2, menu.Records.PageReads.Count);
        Assert.Equal("Bo", menu.Opponents()[0]);

        // Opened again, it starts over from the newest: a match may have ended meanwhile.
        menu.Game.PressKey(Key.Escape);
        Assert.Equal(MenuPanels.User, menu.Menu.ActivePanelName);
        menu.Click("HistoryButton");
        Assert.Equal((3, null), (menu.Records.PageReads.Count, menu.Records.PageReads[^1].After));
    }

    [Fact]
    public void The_panel_is_reached_and_left_by_keyboard()
    {
        using var menu = new HistoryMenu();
        for (var i = 0; i < 12 && menu.Game.Host.Ui.KeyboardFocus?.SceneObject.Name != "HistoryButton"; i++)
        {
            menu.Game.PressKey(Key.Tab);
        }
        menu.Game.PressKey(Key.Enter);
        menu.Game.Seconds(1);
        Assert.Equal(MenuPanels.History, menu.Menu.ActivePanelName);
        menu.Answer(Page(null, "Bo"));

        menu.Game.PressKey(Key.Escape);
        menu.Game.Seconds(1);
        Assert.Equal(MenuPanels.User, menu.Menu.ActivePanelName);
    }

    [Theory]
    [InlineData(null, MatchHistoryPanel.SignedOut)]
    [InlineData(RecordsFailure.SignedOut, MatchHistoryPanel.SignedOut)]
    [InlineData(RecordsFailure.Unreachable, MatchHistoryPanel.Unreachable)]
    [InlineData(RecordsFailure.Refused, MatchHistoryPanel.Refused)]
    public void Each_failure_says_plainly_why_nothing_is_listed(RecordsFailure? failure, string message)
    {
        // Without a failure to give, the player plays without an account and the server is never asked.
        using var menu = new HistoryMenu(signedIn: failure is not null);
        if (failure is null)
        {
            menu.Click("singupFormNoAccount");
            menu.Game.TypeInto("PlayerNameField", "Ann");
            menu.Click("NameContinue");
        }
        menu.Click("HistoryButton");
        if (failure is { } why)
        {
            menu.Records.PageReads[^1].Answer.SetException(new RecordsFailedException(why));
            menu.Game.Seconds(1);
        }

        Assert.Equal(message, menu.Game.Text("HistoryStatus"));
        Assert.Empty(menu.Opponents());
        Assert.False(menu.Game.IsShown("HistoryLoading"));
        Assert.False(menu.Game.IsShown("HistoryPaging"));
        Assert.Equal(failure is null ? 0 : 1, menu.Records.PageReads.Count);
    }

    [Fact]
    public void An_older_page_that_cannot_be_read_leaves_the_page_before_it_to_try_again_from()
    {
        using var menu = new HistoryMenu();
        menu.Click("HistoryButton");
        menu.Answer(Page("page-2", "Bo", "Cy", "Di", "Ed", "Fa"));
        menu.Click("HistoryOlder");
        menu.Records.PageReads[^1].Answer.SetException(new RecordsFailedException(RecordsFailure.Unreachable));
        menu.Game.Seconds(1);

        Assert.Equal(MatchHistoryPanel.Unreachable, menu.Game.Text("HistoryStatus"));
        Assert.Equal(["Bo", "Cy", "Di", "Ed", "Fa"], menu.Opponents());
        menu.Click("HistoryOlder");
        Assert.Equal((3, "page-2"), (menu.Records.PageReads.Count, menu.Records.PageReads[^1].After));
    }

    [Fact]
    public void An_empty_history_says_so()
    {
        using var menu = new HistoryMenu();
        menu.Click("HistoryButton");
        menu.Answer(Page(null));
        Assert.Equal(MatchHistoryPanel.NoMatches, menu.Game.Text("HistoryStatus"));
    }

    [Fact]
    public void An_interrupted_match_is_labelled_so_and_without_moves_offers_no_replay_beside_one_that_does()
    {
        using var menu = new HistoryMenu();
        menu.Click("HistoryButton");
        var interrupted = Match("cut", "Bo", MatchOutcome.Draw) with { Ending = MatchEnding.Interrupted };
        menu.Answer(new PlayedMatchPage([interrupted, Match("won", "Cy", moves: new PlayedMove(1, true, 0, 0, 1))], null));

        Assert.Equal(["Bo", MatchHistoryPanel.Interrupted, "50"], new[] { 1, 2, 3 }.Select(i => menu.Game.Text("HistoryLine0Column" + i)));
        Assert.Equal("Won", menu.Game.Text("HistoryLine1Column2"));
        Assert.Equal((false, true), (menu.Game.Find<Button>("HistoryLine0").Interactable, menu.Game.Find<Button>("HistoryLine1").Interactable));
        // The longest result fits its column: the line keeps the width of the others.
        Assert.Equal(menu.Game.Find<RectTransform>("HistoryLine1").WorldRect.Width, menu.Game.Find<RectTransform>("HistoryLine0").WorldRect.Width);

        menu.Click("HistoryLine0");
        Assert.Equal((SceneNames.MainMenu, MenuPanels.History), (menu.Game.Host.Scenes.Active.Name, menu.Menu.ActivePanelName));
        menu.Click("HistoryLine1");
        Assert.Equal(SceneNames.Match, menu.Game.Host.Scenes.Active.Name);
    }
}
