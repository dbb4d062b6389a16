using Korvex.Board;
using Korvex.Engine.Input;
using Korvex.Game.Tests.Menu;
using Korvex.Hosted;
using Korvex.Rules;
using Korvex.Match;
using Korvex.Scenes;
using Korvex.Testing;
using V = Korvex.Scenes.GameSceneValues;

namespace Korvex.Game.Tests.History;

/// <summary>A match chosen in the history replayed on the match scene, and its moves exported.</summary>
[Collection(SingleInstances.Name)]
public sealed class ReplayTests
{
    // Tiles of the scene's board, column from the left and row from the bottom, none of them blocked.
    private static readonly PlayedMove[] Moves =
    [
        new(1, true, 0, 0, 1), new(1, false, 1, 0, 3), new(2, true, 2, 0, 5), new(2, false, 3, 1, 3), new(3, true, 4, 0, 2),
    ];

    private static MatchReplay OpenReplay(HistoryMenu menu, PlayedMatch match)
    {
        menu.Click("HistoryButton");
        menu.Answer(new PlayedMatchPage([match], null));
        menu.Click("HistoryLine0");
        Assert.Equal(SceneNames.Match, menu.Game.Host.Scenes.Active.Name);
        return menu.Game.Find<MatchReplay>("Match Replay");
    }

    private static List<(float X, float Y, bool Local)> Chips(HistoryMenu menu) =>
        [.. menu.Game.Host.FindAll<Chip>().Select(c => (c.Transform.Position.X, c.Transform.Position.Y, c.SceneObject.Tag == Chip.LocalTag))];

    private static (float, float, bool) At(int move) =>
        (V.TilePosition(Moves[move].Column, Moves[move].Row).X, V.TilePosition(Moves[move].Column, Moves[move].Row).Y, Moves[move].Mine);

    [Fact]
    public void Steps_forward_and_back_put_each_players_chips_on_their_tiles_and_play_runs_to_the_end()
    {
        using var menu = new HistoryMenu();
        var replay = OpenReplay(menu, HistoryPanelTests.Match("m1", "Bo", moves: Moves));
        Assert.Empty(Chips(menu));

        menu.Game.PressKey(Key.Right);
        menu.Game.PressKey(Key.Right);
        menu.Game.Frames(2);
        Assert.Equal([At(0), At(1)], Chips(menu));
        Assert.Equal("Move 2 of 5: Bo on 3", menu.Game.Text("Replay Move"));

        menu.Game.PressKey(Key.Left);
        menu.Game.Frames(2);
        Assert.Equal([At(0)], Chips(menu));
        menu.Click("Replay Back");
        menu.Click("Replay Back");
        Assert.Empty(Chips(menu));

        menu.Game.PressKey(Key.End);
        menu.Game.Frames(2);
        Assert.Equal(Moves.Length, Chips(menu).Count);
        menu.Game.PressKey(Key.Home);
        menu.Game.Frames(2);
        Assert.Empty(Chips(menu));

        menu.Click("Replay Play");
        Assert.True(replay.IsPlaying);
        menu.Game.Seconds(MatchReplay.PlaySeconds * Moves.Length + 1);
        Assert.Equal((Moves.Length, false), (Chips(menu).Count, replay.IsPlaying));
        Assert.Equal(MatchReplay.PlayCaption, menu.Game.Text("Replay Play"));

        // Back to the menu, which opens on the history again.
        menu.Game.PressKey(Key.Escape);
        menu.Game.Seconds(1);
        Assert.Equal(SceneNames.MainMenu, menu.Game.Host.Scenes.Active.Name);
        Assert.Equal(MenuPanels.History, menu.Menu.ActivePanelName);
    }

    [Fact]
    public void A_five_on_the_board_is_marked_while_it_stands()
    {
        using var menu = new HistoryMenu();
        PlayedMove[] moves = [.. Enumerable.Range(0, 5).SelectMany(i => new PlayedMove[] { new(i + 1, true, i, 0, 1), new(i + 1, false, i, 1, 1) }).Take(9)];
        OpenReplay(menu, HistoryPanelTests.Match("m1", "Bo", moves: moves));

        menu.Game.PressKey(Key.End);
        menu.Game.Frames(2);
        var marked = menu.Game.Host.FindAll<Chip>().Where(c => c.WinMarker!.ActiveSelf).Select(c => c.Transform.Position).ToList();
        Assert.Equal(Enumerable.Range(0, 5).Select(i => V.TilePosition(i, 0)), marked);

        menu.Game.PressKey(Key.Left);
        menu.Game.Frames(2);
        Assert.DoesNotContain(menu.Game.Host.FindAll<Chip>(), c => c.WinMarker!.ActiveSelf);
    }

    [Theory]
    [InlineData(10, 0, "off the board")]
    [InlineData(0, 10, "off the board")]
    [InlineData(5, 1, "a blocked tile")]
    [InlineData(0, 0, "a tile taken")]
    public void The_replay_ends_before_a_move_that_does_not_fit_the_board(int column, int row, string why)
    {
        if (why == "a blocked tile")
        {
            Assert.Equal(TileType.Blocked, V.KindOf(V.Cell(column, row)));
        }
        using var menu = new HistoryMenu();
        var replay = OpenReplay(menu, HistoryPanelTests.Match("m1", "Bo", moves: [Moves[0], Moves[1], new(2, true, column, row, 1), Moves[3]]));

        menu.Game.PressKey(Key.End);
        menu.Game.Frames(2);

        Assert.Equal((2, 2), (replay.Playable, Chips(menu).Count));
        Assert.Contains("after move 2", menu.Game.Text("Replay Status"));
    }

    [Fact]
    public void The_moves_are_copied_and_saved_as_text_and_the_file_is_said_where()
    {
        using var menu = new HistoryMenu();
        var match = HistoryPanelTests.Match("../m1/x", "Bo", moves: [Moves[0], Moves[1]]);
        OpenReplay(menu, match);

        menu.Click("Replay Copy");
        Assert.Equal("1,Ann,0,0,1\n1,Bo,1,0,3\n", menu.Game.Host.Facts.GetClipboard());

        menu.Click("Replay Save");
        var file = Assert.Single(Directory.GetFiles(menu.Folder.Path));
        Assert.Equal("match-20261220-100500-m1x.txt", Path.GetFileName(file));
        Assert.Equal("1,Ann,0,0,1\n1,Bo,1,0,3\n", File.ReadAllText(file));
        Assert.StartsWith("Saved as match-20261220-100500-m1x.txt\nin ", menu.Game.Text("Replay Status"));
    }

    [Theory]
    [InlineData("/home/ann/.local/share/korvex/matches/m.txt", "/home/ann", "Saved as m.txt\nin ~/.local/share/korvex/matches")]
    [InlineData("/home/annie/m.txt", "/home/ann", "Saved as m.txt\nin /home/annie")]
    [InlineData("/srv/a-rather-long-folder-name/another-long-folder-name/matches/m.txt", "/home/ann",
        "Saved as m.txt\nin /srv/a-rather-long-folder-name\n/another-long-folder-name/matches")]
    public void Where_a_file_was_saved_is_said_in_lines_that_fit_the_column(string path, string home, string said)
    {
        Assert.Equal(said, MoveExport.SavedWhere(path, home));
    }

    [Theory]
    [InlineData("Bo", "Bo")]
    [InlineData("Bo, the second", "\"Bo, the second\"")]
    [InlineData("say \"hi\"", "\"say \"\"hi\"\"\"")]
    [InlineData("two\nlines\u2028here", "two lines here")]
    [InlineData("=HYPERLINK(1)", "'=HYPERLINK(1)")]
    [InlineData("  ", MoveExport.OpponentFallback)]
    public void Names_in_the_export_stay_one_field_on_one_line(string name, string field)
    {
        var match = HistoryPanelTests.Match("m", name, moves: [new PlayedMove(7, false, 2, 3, 4)]);
        Assert.Equal($"7,{field},2,3,4\n", MoveExport.Text(match));
    }
}
