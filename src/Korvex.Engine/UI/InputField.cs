using System.Numerics;
using System.Text;
using Korvex.Engine.Host;
using Korvex.Engine.Input;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Rendering;

namespace Korvex.Engine.UI;

/// <summary>
/// A one-line text box. Pressing it gives it the keyboard: typing, backspace/delete, arrows/Home/End (with
/// shift to select), ctrl+A, ctrl+C/X/V with the host clipboard. A password field shows '*' for every
/// character and never copies. Enter, Escape or a press elsewhere end editing; those keys stay in the input
/// for the game to act on too.
/// </summary>
public sealed class InputField : Selectable
{
    private const float Padding = 8;
    private const double CaretBlinkHalf = 0.5;

    private string _value = "";
    private string _mask = "";
    private int _caret;
    private int _anchor;
    private int _editVersion;
    private int _measuredVersion = -1;
    private (float Scale, float Height) _measuredFor;
    private float _drawnSize;
    private float _caretX;
    private float _anchorX;
    private float _lineHeight;
    private double _lastEditTime;

    /// <summary>The text; set from code it is cut to the character limit but raises <see cref="ValueChanged"/> too.</summary>
    public string Value
    {
        get => _value;
        set => Replace(Limit(Clean(value ?? "")), keepCaret: true);
    }

    /// <summary>Shown greyed while the field is empty.</summary>
    public string Placeholder { get; set; } = "";

    public Color TextColor { get; set; } = new(0.1f, 0.1f, 0.12f);

    public Color PlaceholderColor { get; set; } = new(0.45f, 0.45f, 0.5f);

    public Color SelectionColor { get; set; } = new(0.55f, 0.7f, 1f, 0.6f);

    public float FontSize
    {
        get;
        set
        {
            field = value;
            _editVersion++;
        }
    } = 24;

    public bool IsPassword
    {
        get;
        set
        {
            field = value;
            _editVersion++;
        }
    }

    /// <summary>Most characters the field holds; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused { get; private set; }

    /// <summary>Where typing goes, 0..length.</summary>
    public int CaretPosition
    {
        get => _caret;
        set => MoveCaret(value, extend: false);
    }

    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    public string SelectedText => _value[SelectionStart..SelectionEnd];

    /// <summary>What the field shows: the text, or its mask.</summary>
    public string DisplayText => IsPassword ? Mask() : _value;

    /// <summary>Raised with the new text after every change.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Raised with the text when the player ends editing.</summary>
    public event Action<string>? EditEnded;

    /// <summary>Gives this field the keyboard.</summary>
    public void Focus() => Host.Ui.Focus(this);

    public void SelectAll()
    {
        _anchor = 0;
        MoveCaret(_value.Length, extend: true);
    }

    internal void BeginEdit()
    {
        IsFocused = true;
        _lastEditTime = Host.Time.RealTime;
    }

    internal void EndEdit(bool notify)
    {
        IsFocused = false;
        _anchor = _caret;
        _editVersion++;
        if (notify)
        {
            EditEnded?.Invoke(_value);
        }
    }

    // The caret shows for the first half of every second after the last edit.
    internal double SecondsToCaretBlink() => CaretBlinkHalf - (Host.Time.RealTime - _lastEditTime) % CaretBlinkHalf;

    internal void HandleKeys(InputState input, IHostFacts facts)
    {
        var shift = input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift);
        if (input.ControlHeld)
        {
            if (input.WasPressed(Key.A))
            {
                SelectAll();
            }
            if ((input.WasPressed(Key.C) || input.WasPressed(Key.X)) && !IsPassword && SelectionEnd > SelectionStart)
            {
                facts.SetClipboard(SelectedText);
                if (input.WasPressed(Key.X))
                {
                    Insert("");
                }
            }
            if (input.WasPressed(Key.V))
            {
                Insert(facts.GetClipboard());
            }
        }
        if (input.WasPressed(Key.Backspace))
        {
            DeleteTowards(-1);
        }
        if (input.WasPressed(Key.Delete))
        {
            DeleteTowards(+1);
        }
        if (input.WasPressed(Key.Left))
        {
            MoveCaret(shift || SelectionEnd == SelectionStart ? _caret - 1 : SelectionStart, shift);
        }
        if (input.WasPressed(Key.Right))
        {
            MoveCaret(shift || SelectionEnd == SelectionStart ? _caret + 1 : SelectionEnd, shift);
        }
        if (input.WasPressed(Key.Home))
        {
            MoveCaret(0, shift);
        }
        if (input.WasPressed(Key.End))
        {
            MoveCaret(_value.Length, shift);
        }
        if (input.TypedText.Length > 0)
        {
            Insert(input.TypedText);
        }
        if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Escape))
        {
            Host.Ui.Focus(null);
        }
    }

    protected internal override void Activate() => Host.Ui.Focus(this);

    protected internal override void OnPointerDown(Vector2 point)
    {
        _anchor = IndexAt(point);
        MoveCaret(_anchor, extend: true);
    }

    protected internal override void OnPointerDrag(Vector2 point) => MoveCaret(IndexAt(point), extend: true);

    // Replaces the selection with text (cleaned, cut to the limit) and puts the caret after it.
    private void Insert(string text)
    {
        var (start, end) = (SelectionStart, SelectionEnd);
        text = Clean(text);
        if (CharacterLimit > 0)
        {
            text = text[..Math.Min(text.Length, Math.Max(0, CharacterLimit - (_value.Length - (end - start))))];
        }
        if (text.Length == 0 && start == end)
        {
            return;
        }
        _caret = _anchor = start + text.Length;
        Replace(string.Concat(_value.AsSpan(0, start), text, _value.AsSpan(end)), keepCaret: false);
    }

    private void DeleteTowards(int direction)
    {
        if (SelectionEnd == SelectionStart)
        {
            var other = Math.Clamp(_caret + direction, 0, _value.Length);
            _anchor = other;
        }
        Insert("");
    }

    private void Replace(string value, bool keepCaret)
    {
        if (keepCaret)
        {
            _caret = Math.Min(_caret, value.Length);
            _anchor = Math.Min(_anchor, value.Length);
        }
        Touch();
        if (_value == value)
        {
            return;
        }
        _value = value;
        ValueChanged?.Invoke(value);
    }

    private void MoveCaret(int position, bool extend)
    {
        _caret = Math.Clamp(position, 0, _value.Length);
        if (!extend)
        {
            _anchor = _caret;
        }
        Touch();
    }

    private void Touch()
    {
        _editVersion++;
        _lastEditTime = SceneObject is null ? 0 : Host.Time.RealTime;
    }

    private string Limit(string text) => CharacterLimit > 0 && text.Length > CharacterLimit ? text[..CharacterLimit] : text;

    // One line: line breaks, tabs and other control characters are dropped.
    private static string Clean(string text)
    {
        if (!text.Any(char.IsControl))
        {
            return text;
        }
        var sb = new StringBuilder(text.Length);
        foreach (var ch in text)
        {
            if (!char.IsControl(ch))
            {
                sb.Append(ch);
            }
        }
        return sb.ToString();
    }

    private string Mask()
    {
        if (_mask.Length != _value.Length)
        {
            _mask = new string('*', _value.Length);
        }
        return _mask;
    }

    // Caret and selection ends in layout units from the text's start; measured again only after an edit or
    // a change of the text scale. The scaled size is kept to what the box's height holds.
    private void EnsureMeasured()
    {
        var key = (TextScale: TextScaleLimit.For(SceneObject), RectTransform.LayoutRectOf(SceneObject).Height);
        if (_measuredVersion == _editVersion && _measuredFor == key)
        {
            return;
        }
        (_measuredVersion, _measuredFor) = (_editVersion, key);
        var measurer = Host.TextMeasurer;
        var scaled = FontSize * key.TextScale;
        var fits = scaled * (key.Height - 2) / measurer.Measure("A", scaled).Y;
        _drawnSize = MathF.Max(FontSize, MathF.Min(scaled, fits));
        var shown = DisplayText;
        _caretX = measurer.Measure(shown[.._caret], _drawnSize).X;
        _anchorX = measurer.Measure(shown[.._anchor], _drawnSize).X;
        _lineHeight = measurer.Measure("A", _drawnSize).Y;
    }

    /// <summary>The box a field written at this size needs to hold its text at a text scale, keeping the room it had.</summary>
    internal Vector2 Needs(Vector2 written, float scale)
    {
        var measurer = Host.TextMeasurer;
        var room = Math.Clamp(written.Y - measurer.Measure("A", FontSize).Y - 2, 0, FontSize);
        return written with { Y = MathF.Max(written.Y, measurer.Measure("A", FontSize * scale).Y + 2 + room) };
    }

    // How far the text is shifted left so that the caret stays inside the box.
    private float Scroll(float innerWidth) => MathF.Max(0, _caretX - innerWidth);

    private int IndexAt(Vector2 point)
    {
        EnsureMeasured();
        var rect = RectTransform.LayoutRectOf(SceneObject);
        var scale = RectTransform.DisplayScaleOf(SceneObject);
        var world = WorldRect;
        var x = (point.X - world.X) / MathF.Max(scale.X, 1e-6f) - Padding + Scroll(rect.Width - 2 * Padding);
        var shown = DisplayText;
        var best = 0;
        for (var i = 1; i <= shown.Length; i++)
        {
            var left = Host.TextMeasurer.Measure(shown[..(i - 1)], _drawnSize).X;
            var right = Host.TextMeasurer.Measure(shown[..i], _drawnSize).X;
            if (x >= (left + right) / 2)
            {
                best = i;
            }
        }
        return best;
    }

    public override void Draw(IDrawContext context, Camera? camera)
    {
        var rect = WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        DrawSurface(context, rect, null, StateColor);
        EnsureMeasured();
        var scale = RectTransform.DisplayScaleOf(SceneObject);
        var inner = rect.Width / scale.X - 2 * Padding;
        var left = rect.X + (Padding - Scroll(inner)) * scale.X;
        var top = rect.Center.Y - _lineHeight * scale.Y / 2;
        var size = _drawnSize * scale.Y;
        context.PushClip(rect);
        if (IsFocused && _caret != _anchor)
        {
            var from = MathF.Min(_caretX, _anchorX);
            context.FillRect(new RectF(left + from * scale.X, top, MathF.Abs(_caretX - _anchorX) * scale.X, _lineHeight * scale.Y), SelectionColor);
        }
        if (_value.Length == 0)
        {
            context.DrawText(Placeholder, new Vector2(left, top), size, PlaceholderColor);
        }
        else
        {
            context.DrawText(DisplayText, new Vector2(left, top), size, TextColor);
        }
        // The caret blinks, and shows steadily for a moment after every edit.
        if (IsFocused && _caret == _anchor && (Host.Time.RealTime - _lastEditTime) % (2 * CaretBlinkHalf) < CaretBlinkHalf)
        {
            context.FillRect(new RectF(left + _caretX * scale.X, top, 2 * scale.X, _lineHeight * scale.Y), TextColor);
        }
        context.PopClip();
        DrawFocusRing(context, rect);
    }
}
