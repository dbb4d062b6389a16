using Korvex.Engine.Input;

namespace Korvex.Desktop.Tests;

/// <summary>The keyboard's auto-repeat as the window hands it to the engine.</summary>
public sealed class KeyRepeatTests
{
    [Fact]
    public void A_repeat_presses_a_held_key_again_and_nothing_else()
    {
        var input = new InputState();
        input.KeyDown(Key.Backspace);
        input.BeginFrame();

        input.KeyRepeat(Key.Backspace);
        input.KeyRepeat(Key.Delete); // not held: a stray repeat is no press

        Assert.True(input.WasPressed(Key.Backspace));
        Assert.True(input.IsHeld(Key.Backspace));
        Assert.False(input.WasReleased(Key.Backspace));
        Assert.False(input.WasPressed(Key.Delete));
    }
}
