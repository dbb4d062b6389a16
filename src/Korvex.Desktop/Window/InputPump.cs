using System.Text;
using Korvex.Engine.Input;
using Korvex.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvex.Desktop.Window;

/// <summary>Copies raylib's mouse and keyboard state of this frame into the engine's input.</summary>
internal sealed class InputPump
{
    private static readonly (Key Key, KeyboardKey Raylib)[] s_keys =
    [
        (Key.Escape, KeyboardKey.Escape),
        (Key.Enter, KeyboardKey.Enter),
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

    private readonly StringBuilder _typed = new();

    public void Fill(InputState input, Screen screen)
    {
        var pointer = screen.WindowToCanvas(GetMousePosition());
        input.MovePointer(pointer);
        if (IsMouseButtonPressed(MouseButton.Left))
        {
            input.PointerDown(pointer);
        }
        // Not "else": a click shorter than a frame is both.
        if (IsMouseButtonReleased(MouseButton.Left))
        {
            input.PointerUp(pointer);
        }
        var wheel = GetMouseWheelMove();
        if (wheel != 0)
        {
            input.Scroll(wheel);
        }
        foreach (var (key, raylib) in s_keys)
        {
            // Pressed and released are events, so a tap shorter than a frame still counts as both.
            if (IsKeyPressed(raylib))
            {
                input.KeyDown(key);
            }
            if (IsKeyReleased(raylib))
            {
                input.KeyUp(key);
            }
        }
        _typed.Clear();
        for (var c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            _typed.Append(char.ConvertFromUtf32(c));
        }
        if (_typed.Length > 0)
        {
            input.Type(_typed.ToString());
        }
    }
}
