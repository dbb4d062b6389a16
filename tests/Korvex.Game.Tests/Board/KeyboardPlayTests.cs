using Korvex.Board;
using Korvex.Engine.Input;
using Korvex.Game.Tests.Menu;
using Korvex.Game.Tests.Scenes;
using Korvex.Match;
using Korvex.Scenes;
using Korvex.Testing;
using Korvex.Ui;

namespace Korvex.Game.Tests.Board;

/// <summary>The match played with the keyboard: the cursor over the tiles, and Enter or Space on it as a tap.</summary>
[Collection(SingleInstances.Name)]
public sealed class KeyboardPlayTests
{
    private static BoardCursor Cursor(MatchScene match) => match.Game.Find<BoardCursor>("Board Cursor");

    private static (int Column, int Row) At(MatchScene match)
    {
        var p = Cursor(match).Current!.Transform.Position;
        return ((int)MathF.Round(p.X / GameSceneValues.Spacing + (GameSceneValues.Columns - 1) / 2f),
            (int)MathF.Round(p.Y / GameSceneValues.Spacing + (GameSceneValues.Rows - 1) / 2f));
    }

    private static void Press(MatchScene match, Key key, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            match.Game.PressKey(key);
        }
    }

    [Fact]
    public void The_cursor_starts_in_the_middle_moves_a_tile_per_arrow_and_stays_at_the_edges()
    {
        var match = MatchScene.Start(GameMode.SinglePlayer);
        Assert.Equal((4, 5), At(match));
        Assert.False(match.Game.IsShown("Cursor Frame"));

        Press(match, Key.Right);
        Assert.True(match.Game.IsShown("Cursor Frame"));
        Assert.Equal((5, 5), At(match));
        Press(match, Key.Down, 2);
        Assert.Equal((5, 3), At(match));

        Press(match, Key.Left, 12);
        Assert.Equal((0, 3), At(match));
        Press(match, Key.Up, 12);
        Assert.Equal((0, 9), At(match));
        Press(match, Key.Right, 15);
        Press(match, Key.Down, 15);
        Assert.Equal((9, 0), At(match));
        Assert.Equal(Cursor(match).Current!.Transform.Position, match.Game.Find("Cursor Frame").Transform.Position);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(Key.None)]
    public void A_key_on_the_cursor_goes_through_the_checks_of_a_tap(Key key)
    {
        // Key.None: the same moves tapped, to show the two agree.
        var match = MatchScene.Start(GameMode.SinglePlayer);
        void Play(int column, int row)
        {
            if (key == Key.None)
            {
                match.TapTile(column, row);
                return;
            }
            var (c, r) = At(match);
            Press(match, column > c ? Key.Right : Key.Left, Math.Abs(column - c));
            Press(match, row > r ? Key.Up : Key.Down, Math.Abs(row - r));
            Press(match, key);
        }

        // A blocked tile to the left of the middle.
        Play(3, 5);
        Assert.Equal(PlayerController.WrongTurnText, match.Status);
        Assert.Empty(match.Manager.localChips);

        Play(4, 5);
        Assert.Single(match.Manager.localChips);
        Assert.True(match.Tile(4, 5).isOccupied);
        Assert.Equal(match.Tile(4, 5).Transform.Position, match.Manager.localChips[0].Transform.Position);
        Assert.Equal(4, match.Player.previousTileValue);

        // Once the device has answered: a 1 after a 4 breaks the number rule.
        match.Game.Seconds(3);
        Play(4, 4);
        Assert.Equal(PlayerController.WrongTurnText, match.Status);
        Assert.Single(match.Manager.localChips);
    }

    [Fact]
    public void While_a_control_has_the_keyboard_the_board_ignores_the_keys()
    {
        var match = MatchScene.Start(GameMode.SinglePlayer);
        match.Game.PressKey(Key.Tab);
        Assert.NotNull(match.Game.Host.Ui.KeyboardFocus);

        Press(match, Key.Right);
        Press(match, Key.Up);
        Assert.Equal((4, 5), At(match));
        Assert.False(match.Game.IsShown("Cursor Frame"));

        Press(match, Key.Escape);
        Press(match, Key.Enter);
        Assert.Single(match.Manager.localChips);
    }

    [Fact]
    public void The_match_screen_and_the_sound_panel_are_walked_in_reading_order()
    {
        var match = MatchScene.Start(GameMode.SinglePlayer);
        string? Next()
        {
            match.Game.PressKey(Key.Tab);
            return match.Game.Host.Ui.KeyboardFocus?.SceneObject.Name;
        }
        var screen = new[] { Next(), Next(), Next() };
        Assert.Equal(screen[0], screen[2]);
        Assert.Equal(2, screen.Distinct().Count());

        // Enter on the sound button opens the panel with the focus on its first control.
        while (match.Game.Host.Ui.KeyboardFocus?.SceneObject.Name != "Sound Button")
        {
            Next();
        }
        match.Game.PressKey(Key.Enter);
        match.Game.Seconds(0.5f);
        Assert.Equal(SoundPanel.MusicSliderName, match.Game.Host.Ui.KeyboardFocus?.SceneObject.Name);
        var panel = Enumerable.Range(0, 5).Select(_ => Next()).ToList();
        Assert.Equal([SoundPanel.EffectsSliderName, SoundPanel.ToggleName, SoundPanel.PaletteToggleName, SoundPanel.TextSizeSliderName, SoundPanel.CloseButtonName], panel);

        match.Game.PressKey(Key.Enter);
        match.Game.Seconds(0.5f);
        Assert.False(match.Game.Find<SoundPanel>(SoundPanel.ObjectName).IsOpen);
        Assert.Null(match.Game.Host.Ui.KeyboardFocus);
    }
}
