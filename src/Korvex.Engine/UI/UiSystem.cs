using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Input;

namespace Korvex.Engine.UI;

/// <summary>
/// Routes pointer and keys to widgets before the game sees them. A pointer-down goes to the topmost
/// (last drawn) widget under it that is a raycast target, interactable and not scaled to nothing; that
/// widget takes it (<see cref="InputState.TakePointer"/>), so the game's taps never see it. The widget keeps
/// the press until the pointer comes up. The focused input field reads the keys; they stay in the input.
/// Tab moves a keyboard focus between the controls (see <see cref="KeyboardNavigation"/>).
/// </summary>
public sealed class UiSystem
{
    private readonly EngineHost _host;
    private readonly List<Widget> _widgets = [];
    private Widget? _pressed;
    private Selectable? _hovered;

    private readonly KeyboardNavigation _navigation;
    private readonly TextGrowth _growth;

    internal UiSystem(EngineHost host)
    {
        _host = host;
        _navigation = new KeyboardNavigation(this);
        _growth = new TextGrowth(host);
    }

    /// <summary>Grows the controls that hold text to the text scale now (see <see cref="TextGrowth"/>); also done every frame.</summary>
    public void GrowWithText() => _growth.Apply();

    /// <summary>How much larger than written every text on the screen is drawn, 1 to 2; the controls holding the texts grow with it.</summary>
    public float TextScale
    {
        get;
        set => field = Math.Clamp(value, MinTextScale, MaxTextScale);
    } = 1f;

    public const float MinTextScale = 1f;
    public const float MaxTextScale = 2f;

    /// <summary>The control Tab reached, drawn with a focus ring; null while the keys belong to the game.</summary>
    public Selectable? KeyboardFocus => _navigation.Current;

    /// <summary>Gives a control the keyboard focus (null: back to the game), as Tab would.</summary>
    public void FocusControl(Selectable? control)
    {
        _navigation.Set(control);
        Focus(control as InputField);
    }

    /// <summary>The input field that has the keyboard, or null.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>Moves the keyboard to a field (null: none); the field that loses it ends its editing.</summary>
    public void Focus(InputField? field)
    {
        if (field == Focused)
        {
            return;
        }
        var old = Focused;
        Focused = field;
        old?.EndEdit(notify: true);
        field?.BeginEdit();
    }

    /// <summary>The widget a pointer-down at this canvas point would go to, or null.</summary>
    public Widget? WidgetAt(Vector2 canvasPoint)
    {
        CollectWidgets();
        var top = TopmostAt(canvasPoint);
        _widgets.Clear();
        return top;
    }

    internal void ProcessInput(InputState input)
    {
        _growth.Apply();
        if (Focused is { } focused && !(focused.IsActiveAndEnabled && focused.Interactable))
        {
            // The field went away with its panel: nobody is editing it any more.
            Focused = null;
            focused.EndEdit(notify: false);
        }
        CollectWidgets();
        var point = input.PointerPosition;
        var top = TopmostAt(point);
        _widgets.Clear();
        Hover(top as Selectable);

        if (input.PointerWentDown)
        {
            Release(point, over: false);
            if (top is not null)
            {
                input.TakePointer();
                _pressed = top;
                if (top is Selectable s)
                {
                    s.IsPressed = true;
                }
            }
            Focus(top as InputField);
            _navigation.Set(top as InputField);
            top?.OnPointerDown(point);
        }
        else if (input.PointerHeld && _pressed is { IsActiveAndEnabled: true } held)
        {
            held.OnPointerDrag(point);
        }
        if (input.PointerWentUp)
        {
            Release(point, over: top == _pressed);
        }
        var editing = Focused;
        editing?.HandleKeys(input, _host.Facts);
        _navigation.Check();
        if (input.WasPressed(Key.Escape) && editing is null)
        {
            _navigation.Set(null);
        }
        else
        {
            _navigation.HandleKeys(input, editing);
        }
    }

    // Controls the pointer would reach at their centres on the canvas: the ones a panel on top covers, or
    // that are parked off the canvas, are left out.
    internal List<Widget> ReachableControls()
    {
        CollectWidgets();
        var reachable = new List<Widget>();
        var canvas = _host.Screen.CanvasSize;
        foreach (var widget in _widgets)
        {
            var centre = widget.WorldRect.Center;
            var onCanvas = centre.X >= 0 && centre.Y >= 0 && centre.X <= canvas.X && centre.Y <= canvas.Y;
            if (widget is Selectable { Interactable: true } control && onCanvas && TopmostAt(centre) == control)
            {
                reachable.Add(control);
            }
        }
        _widgets.Clear();
        return reachable;
    }

    private void Release(Vector2 point, bool over)
    {
        if (_pressed is not { } pressed)
        {
            return;
        }
        _pressed = null;
        if (pressed is Selectable s)
        {
            s.IsPressed = false;
        }
        if (pressed.IsActiveAndEnabled)
        {
            pressed.OnPointerUp(point, over);
        }
    }

    private void Hover(Selectable? widget)
    {
        if (widget == _hovered)
        {
            return;
        }
        if (_hovered is not null)
        {
            _hovered.IsHovered = false;
        }
        _hovered = widget;
        if (widget is not null)
        {
            widget.IsHovered = true;
        }
    }

    // The topmost widget that takes the point; a picture or label inside a control hands it to the control.
    private Widget? TopmostAt(Vector2 point)
    {
        for (var i = _widgets.Count - 1; i >= 0; i--)
        {
            var hit = _widgets[i];
            if (hit.TakesPointerAt(point))
            {
                return hit is Selectable ? hit : ControlAbove(hit.SceneObject) ?? hit;
            }
        }
        return null;
    }

    private static Selectable? ControlAbove(SceneObject? node)
    {
        for (; node is not null; node = node.Parent)
        {
            if (node.GetComponent<Selectable>() is { Interactable: true, IsActiveAndEnabled: true } control)
            {
                return control;
            }
        }
        return null;
    }

    // Active widgets in drawing order: kept objects first, then the scene, each depth first.
    private void CollectWidgets()
    {
        _widgets.Clear();
        var kept = _host.KeptRoots;
        for (var i = 0; i < kept.Count; i++)
        {
            Collect(kept[i]);
        }
        foreach (var root in _host.Scenes.Active.Roots)
        {
            Collect(root);
        }
    }

    private void Collect(SceneObject node)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }
        // Indexing, not foreach: this runs every frame and the lists are exposed as interfaces.
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Widget w && w.IsActiveAndEnabled)
            {
                _widgets.Add(w);
            }
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }
}
