using System.Numerics;
using System.Text;
using Korvex.Engine.Input;
using Korvex.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvex.Desktop.Window;

/// <summary>
/// Gathers raylib's mouse and keyboard events after every poll of the window system, and hands what gathered
/// since the last frame to the engine's input. Raylib keeps a poll's presses only until the next poll, and the
/// window polls while it waits as well as at the end of each frame.
/// </summary>
internal sealed class InputPump
{
    private static readonly (Key Key, KeyboardKey Raylib)[] s_keys =
    [
        (Key.Escape, KeyboardKey.Escape),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Space, KeyboardKey.Space),
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.Delete, KeyboardKey.Delete),
        (Key.Tab, KeyboardKey.Tab),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.Home, KeyboardKey.Home),
        (Key.End, KeyboardKey.End),
        (Key.F11, KeyboardKey.F11),
        (Key.LeftControl, KeyboardKey.LeftControl),
        (Key.RightControl, KeyboardKey.RightControl),
        (Key.LeftShift, KeyboardKey.LeftShift),
        (Key.RightShift, KeyboardKey.RightShift),
        (Key.A, KeyboardKey.A),
        (Key.C, KeyboardKey.C),
        (Key.L, KeyboardKey.L),
        (Key.V, KeyboardKey.V),
        (Key.X, KeyboardKey.X),
    ];

    // Keys whose auto-repeat edits or moves, as holding them does in any text box.
    private static readonly HashSet<Key> s_repeating = [Key.Backspace, Key.Delete, Key.Tab, Key.Left, Key.Right, Key.Up, Key.Down];

    private enum Kind
    {
        PointerDown,
        PointerUp,
        KeyDown,
        KeyRepeat,
        KeyUp,
    }

    private readonly List<(Kind Kind, Key Key)> _events = [];
    private readonly StringBuilder _typed = new();
    private float _wheel;
    private bool _focused = true;

    /// <summary>
    /// Takes the events of the poll just made; true when there were any, the pointer moved or the window changed
    /// (resized, focused or not), so that the picture may need drawing again.
    /// </summary>
    public bool Collect()
    {
        var count = _events.Count;
        var typed = _typed.Length;
        if (IsMouseButtonPressed(MouseButton.Left))
        {
            _events.Add((Kind.PointerDown, default));
        }
        // Not "else": a click shorter than a poll is both.
        if (IsMouseButtonReleased(MouseButton.Left))
        {
            _events.Add((Kind.PointerUp, default));
        }
        var wheel = GetMouseWheelMove();
        _wheel += wheel;
        foreach (var (key, raylib) in s_keys)
        {
            // Pressed and released are events, so a tap shorter than a poll still counts as both.
            if (IsKeyPressed(raylib))
            {
                _events.Add((Kind.KeyDown, key));
            }
            else if (s_repeating.Contains(key) && IsKeyPressedRepeat(raylib))
            {
                _events.Add((Kind.KeyRepeat, key));
            }
            if (IsKeyReleased(raylib))
            {
                _events.Add((Kind.KeyUp, key));
            }
        }
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            _typed.Append(char.ConvertFromUtf32(c));
        }
        var focused = IsWindowFocused();
        var changed = focused != _focused || IsWindowResized();
        _focused = focused;
        return changed || _events.Count > count || _typed.Length > typed || wheel != 0 || GetMouseDelta() != Vector2.Zero;
    }

    /// <summary>Gives the engine this frame's pointer position and everything gathered since the last frame.</summary>
    public void Fill(InputState input, Screen screen)
    {
        var pointer = screen.WindowToCanvas(GetMousePosition());
        input.MovePointer(pointer);
        foreach (var (kind, key) in _events)
        {
            switch (kind)
            {
                case Kind.PointerDown:
                    input.PointerDown(pointer);
                    break;
                case Kind.PointerUp:
                    input.PointerUp(pointer);
                    break;
                case Kind.KeyDown:
                    input.KeyDown(key);
                    break;
                case Kind.KeyRepeat:
                    input.KeyRepeat(key);
                    break;
                case Kind.KeyUp:
                    input.KeyUp(key);
                    break;
            }
        }
        if (_wheel != 0)
        {
            input.Scroll(_wheel);
        }
        if (_typed.Length > 0)
        {
            input.Type(_typed.ToString());
        }
        _events.Clear();
        _typed.Clear();
        _wheel = 0;
    }
}
