using Korvex.Engine.Input;
using Korvex.Engine.Mathematics;

namespace Korvex.Engine.UI;

/// <summary>
/// Tab and Shift+Tab walk the controls the pointer could reach now (not covered by a panel on top) in
/// reading order: rows from the top, each from the left. Enter works the control with the focus; the arrows
/// move a slider.
/// </summary>
internal sealed class KeyboardNavigation(UiSystem ui)
{
    /// <summary>How far one arrow press moves a slider.</summary>
    public const float SliderStep = 0.1f;

    public Selectable? Current { get; private set; }

    public void Set(Selectable? control)
    {
        if (control == Current)
        {
            return;
        }
        if (Current is not null)
        {
            Current.HasKeyboardFocus = false;
        }
        Current = control;
        if (control is not null)
        {
            control.HasKeyboardFocus = true;
        }
    }

    /// <summary>Drops the focus of a control that went away, was switched off or shrank to nothing.</summary>
    public void Check()
    {
        if (Current is { } c && !Reachable(c))
        {
            Set(null);
        }
    }

    /// <summary>Acts on this frame's keys; <paramref name="editing"/> is the text field that had the keys this frame.</summary>
    public void HandleKeys(InputState input, InputField? editing)
    {
        if (input.WasPressed(Key.Tab))
        {
            var back = input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift);
            Move(ui.ReachableControls(), back ? -1 : 1);
            return;
        }
        if (editing is not null || Current is null)
        {
            return;
        }
        switch (Current)
        {
            case Slider slider when slider.Interactable:
                if (input.WasPressed(Key.Left))
                {
                    slider.Value -= SliderStep;
                }
                if (input.WasPressed(Key.Right))
                {
                    slider.Value += SliderStep;
                }
                break;
            case var control when input.WasPressed(Key.Enter) || input.WasPressed(Key.Space):
                control.Activate();
                break;
        }
    }

    private void Move(List<Widget> reachable, int step)
    {
        var order = ReadingOrder(reachable);
        if (order.Count == 0)
        {
            Set(null);
            return;
        }
        var at = Current is null ? -1 : order.IndexOf(Current);
        var next = at < 0 ? (step > 0 ? 0 : order.Count - 1) : (at + step + order.Count) % order.Count;
        Set(order[next]);
        ui.Focus(order[next] as InputField);
    }

    /// <summary>The controls in reading order: a control starts a new row when its centre lies below the first of the row.</summary>
    internal static List<Selectable> ReadingOrder(IEnumerable<Widget> reachable)
    {
        var byTop = reachable.OfType<Selectable>().Select(s => (Control: s, Rect: s.WorldRect)).OrderBy(c => c.Rect.Center.Y).ToList();
        var order = new List<Selectable>(byTop.Count);
        var row = new List<(Selectable Control, RectF Rect)>();
        foreach (var item in byTop)
        {
            if (row.Count > 0 && item.Rect.Center.Y > row[0].Rect.Bottom)
            {
                order.AddRange(row.OrderBy(c => c.Rect.X).Select(c => c.Control));
                row.Clear();
            }
            row.Add(item);
        }
        order.AddRange(row.OrderBy(c => c.Rect.X).Select(c => c.Control));
        return order;
    }

    private static bool Reachable(Selectable control)
    {
        var rect = control.WorldRect;
        return control.IsActiveAndEnabled && control.Interactable && control.SceneObject.ActiveInHierarchy && rect.Width > 0 && rect.Height > 0;
    }
}
