namespace Korvex.Engine.Input;

/// <summary>Keys the game and its widgets react to.</summary>
public enum Key
{
    None,
    Escape,
    Enter,
    Space,
    Backspace,
    Delete,
    Tab,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    F11,
    LeftControl,
    RightControl,
    LeftShift,
    RightShift,
    A,
    C,
    L,
    V,
    X,
}
