/*
 * Tests a text field's editing, selection, clipboard, focus and drawing through the keyboard and
 * pointer input of a headless game. The constructor adds an empty, unfocused field and records its
 * ValueChanged and EditEnded events in two lists. Tests then focus it by clicking or by TypeInto,
 * send keys, and compare the text, the caret and those lists. Drawing is checked by having the
 * field draw into a recording context.
 */
using Korvex.Engine.Host;
using Korvex.Engine.Input;
using Korvex.Engine.Mathematics;
using Korvex.Engine.UI;
using Korvex.Testing;

namespace Korvex.Engine.Tests.UI;

public sealed class InputFieldTests
{
    private readonly HeadlessGame _game = new();
    private readonly InputField _field;
    private readonly List<string> _changes = [];
    private readonly List<string> _ended = [];

    public InputFieldTests()
    {
        _field = _game.Host.AddWidget<InputField>("Email", new RectF(100, 100, 400, 50));
        _field.ValueChanged += _changes.Add;
        _field.EditEnded += _ended.Add;
        _game.Frame();
    }

    /// <summary>
    /// The headless game's host facts hold the clipboard that the tests fill and read.
    /// </summary>
    private HeadlessHostFacts Facts => (HeadlessHostFacts)_game.Host.Facts;

    private void Press(params Key[] keys)
    {
        foreach (var key in keys)
        {
            _game.PressKey(key);
        }
    }

    [Fact]
    public void Typing_goes_in_at_the_caret_and_backspace_and_delete_remove_around_it()
    {
        _game.TypeInto("Email", "helo");
        Assert.True(_field.IsFocused);
        Assert.Equal(4, _field.CaretPosition);

        // Moves the caret between the second l and o's place, from 4 to 3; the typed letter goes
        // in there and takes the caret back to 4.
        Press(Key.Left);
        _game.Type("l");
        Assert.Equal("hello", _field.Value);
        Assert.Equal(4, _field.CaretPosition);

        // From caret 4 in "hello", Backspace takes the second l, Home and Delete take the h, and
        // End puts the caret after "elo".
        Press(Key.Backspace, Key.Home, Key.Delete, Key.End);
        _game.Type("!");
        Assert.Equal("elo!", _field.Value);
        // Caret moves raise no change, and the four letters typed first arrive as a single one.
        Assert.Equal(["helo", "hello", "helo", "elo", "elo!"], _changes);
        Assert.Equal("elo!", _game.Text("Email"));
    }

    [Fact]
    public void Keys_do_nothing_to_a_field_without_focus()
    {
        _game.Type("abc");
        Press(Key.Backspace);

        Assert.Equal("", _field.Value);
        Assert.Empty(_changes);
    }

    [Fact]
    public void Shift_arrows_and_ctrl_A_select_and_typing_replaces_the_selection()
    {
        _game.TypeInto("Email", "abcdef");
        // The caret starts behind the f; each Shift+Left extends the selection by one letter,
        // giving "ef".
        _game.PressWith(Key.LeftShift, Key.Left);
        _game.PressWith(Key.LeftShift, Key.Left);
        Assert.Equal("ef", _field.SelectedText);
        _game.Type("X");
        Assert.Equal("abcdX", _field.Value);

        _game.PressWith(Key.LeftControl, Key.A);
        Assert.Equal("abcdX", _field.SelectedText);
        Press(Key.Backspace);
        Assert.Equal("", _field.Value);
    }

    [Fact]
    public void Paste_takes_the_clipboard_on_one_line_up_to_the_limit_and_copy_puts_the_selection_there()
    {
        _field.CharacterLimit = 8;
        // The line break and the tab are dropped, leaving ten letters, of which the limit keeps
        // the first eight.
        Facts.SetClipboard("ab\ncd\tefghij");
        _game.Click("Email");
        _game.PressWith(Key.LeftControl, Key.V);
        Assert.Equal("abcdefgh", _field.Value);

        _game.Type("more");
        Assert.Equal("abcdefgh", _field.Value);

        // The caret is at the end after the paste, so Shift+Home selects the whole text.
        _game.PressWith(Key.LeftShift, Key.Home);
        _game.PressWith(Key.LeftControl, Key.C);
        Assert.Equal("abcdefgh", Facts.GetClipboard());
    }

    [Fact]
    public void A_password_shows_stars_and_is_never_copied()
    {
        _field.IsPassword = true;
        _game.TypeInto("Email", "s3cret");
        // A known text in the clipboard shows whether the copy was refused: an overwrite, even
        // with stars, would be seen.
        Facts.SetClipboard("untouched");
        _game.PressWith(Key.LeftControl, Key.A);
        _game.PressWith(Key.LeftControl, Key.C);

        Assert.Equal("******", _field.DisplayText);
        Assert.Equal("s3cret", _field.Value);
        Assert.Equal("untouched", Facts.GetClipboard());

        var drawn = new RecordingDrawContext();
        _field.Draw(drawn, null);
        Assert.Equal("******", drawn.Texts.Single().Text);
    }

    [Fact]
    public void Enter_ends_editing_and_stays_in_the_input_for_the_game()
    {
        _game.TypeInto("Email", "me@example.org");
        // The key goes down and one step is run by hand, with no key up, so the press can still be
        // read after the field has reacted to it.
        _game.Host.Input.KeyDown(Key.Enter);
        _game.Host.Step(_game.FrameSeconds);

        Assert.True(_game.Host.Input.WasPressed(Key.Enter));
        Assert.False(_field.IsFocused);
        Assert.Equal(["me@example.org"], _ended);
    }

    [Fact]
    public void A_press_elsewhere_ends_editing_and_a_press_inside_puts_the_caret_there()
    {
        _game.TypeInto("Email", "abcdef");
        // The point lies outside the field, which covers x 100 to 500 and y 100 to 150.
        _game.TapCanvas(new(700, 500));
        Assert.False(_field.IsFocused);
        Assert.Equal(["abcdef"], _ended);

        // Letters of the default 24-unit font are 13.2 wide, after an 8-unit margin.
        _game.TapCanvas(new(100 + 8 + 13.2f * 2 + 2, 125));
        Assert.True(_field.IsFocused);
        // The press is 28.4 units into the text, or 2.15 letters, so the nearest gap is the one
        // after the second letter.
        Assert.Equal(2, _field.CaretPosition);
    }

    [Fact]
    public void Empty_shows_the_placeholder()
    {
        _field.Placeholder = "Email address";
        var drawn = new RecordingDrawContext();
        _field.Draw(drawn, null);

        // Nothing was typed, so the placeholder must be the one text drawn, and in its own colour.
        Assert.Equal("Email address", drawn.Texts.Single().Text);
        Assert.Equal(_field.PlaceholderColor, drawn.Texts.Single().Color);
    }
}
