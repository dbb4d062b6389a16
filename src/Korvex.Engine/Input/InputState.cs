using System.Numerics;
using System.Text;

namespace Korvex.Engine.Input;

/// <summary>This frame's pointer, keys and typed text. The window (or a test) fills it before each frame.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _pressed = [];
    private readonly HashSet<Key> _released = [];
    private readonly StringBuilder _typed = new();

    /// <summary>Pointer position in canvas units (after the letterbox).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The primary pointer went down during this frame.</summary>
    public bool PointerWentDown { get; private set; }

    public bool PointerWentUp { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>A widget took this frame's pointer-down; the game's taps ignore it.</summary>
    public bool PointerTaken { get; private set; }

    /// <summary>A pointer-down that no widget took: a tap meant for the game.</summary>
    public bool TapWentDown => PointerWentDown && !PointerTaken;

    public float Wheel { get; private set; }

    public string TypedText => _typed.ToString();

    public bool IsHeld(Key key) => _held.Contains(key);

    public bool WasPressed(Key key) => _pressed.Contains(key);

    public bool WasReleased(Key key) => _released.Contains(key);

    public bool ControlHeld => IsHeld(Key.LeftControl) || IsHeld(Key.RightControl);

    /// <summary>Marks this frame's pointer-down as taken by a widget.</summary>
    public void TakePointer() => PointerTaken = true;

    // ---- filled by the window or the test harness ----

    public void BeginFrame()
    {
        PointerWentDown = false;
        PointerWentUp = false;
        PointerTaken = false;
        Wheel = 0;
        _pressed.Clear();
        _released.Clear();
        _typed.Clear();
    }

    public void MovePointer(Vector2 canvasPosition) => PointerPosition = canvasPosition;

    public void PointerDown(Vector2 canvasPosition)
    {
        PointerPosition = canvasPosition;
        PointerWentDown = true;
        PointerHeld = true;
    }

    public void PointerUp(Vector2 canvasPosition)
    {
        PointerPosition = canvasPosition;
        PointerWentUp = true;
        PointerHeld = false;
    }

    public void Scroll(float amount) => Wheel += amount;

    public void KeyDown(Key key)
    {
        if (_held.Add(key))
        {
            _pressed.Add(key);
        }
    }

    /// <summary>The keyboard's auto-repeat of a held key: it counts as pressed again this frame.</summary>
    public void KeyRepeat(Key key)
    {
        if (_held.Contains(key))
        {
            _pressed.Add(key);
        }
    }

    public void KeyUp(Key key)
    {
        if (_held.Remove(key))
        {
            _released.Add(key);
        }
    }

    public void Type(string text) => _typed.Append(text);
}
