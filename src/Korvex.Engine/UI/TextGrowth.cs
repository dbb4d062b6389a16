using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Engine.UI;

/// <summary>
/// Grows the controls that hold text with the screen's text scale, before the stacks place their rows: a
/// text's rectangle, or a field's box, becomes what it needs at the scale (<see cref="Text.Needs"/>); whatever
/// of a fixed size holds it (a button, a row, a card) grows to hold what is in it, up to the canvas, and a
/// stack to hold its rows. Where a panel still cannot hold the stacks that share it, they draw their rows
/// closer. Anything written large enough for its text stays as written.
/// </summary>
internal sealed class TextGrowth(EngineHost host)
{
    public void Apply()
    {
        var canvas = host.Screen.CanvasSize;
        var scale = host.Ui.TextScale;
        var kept = host.KeptRoots;
        for (var i = 0; i < kept.Count; i++)
        {
            Grow(kept[i], canvas, scale, canvas);
        }
        foreach (var root in host.Scenes.Active.Roots)
        {
            Grow(root, canvas, scale, canvas);
        }
    }

    private const float ScaleStep = 0.05f;

    // Sizes the node at the scale; a panel that does not fit the canvas even so gets the largest scale, on
    // steps of ScaleStep, at which it does.
    private static Vector2 Grow(SceneObject node, Vector2 parent, float scale, Vector2 canvas)
    {
        var need = Size(node, parent, scale, canvas, out var overflows);
        var limit = node.GetComponent<TextScaleLimit>();
        if (!overflows)
        {
            if (limit is not null)
            {
                limit.Largest = UiSystem.MaxTextScale;
            }
            return need;
        }
        var (fits, fails) = (0, (int)MathF.Round((scale - 1) / ScaleStep));
        while (fails - fits > 1)
        {
            var middle = (fits + fails) / 2;
            Size(node, parent, 1 + middle * ScaleStep, canvas, out var over);
            (fits, fails) = over ? (fits, middle) : (middle, fails);
        }
        var largest = 1 + fits * ScaleStep;
        (limit ?? node.AddComponent<TextScaleLimit>()).Largest = largest;
        return Size(node, parent, largest, canvas, out _);
    }

    // Sizes the node and everything in it from their written sizes; returns the rectangle the node needs.
    // A stack's need along its axis is its rows with the padding on the side it starts from.
    private static Vector2 Size(SceneObject node, Vector2 parent, float scale, Vector2 canvas, out bool overflows)
    {
        overflows = false;
        var children = node.Children;
        if (node.GetComponent<RectTransform>() is not { } rect)
        {
            for (var i = 0; i < children.Count; i++)
            {
                Grow(children[i], canvas, scale, canvas);
            }
            return Vector2.Zero;
        }
        var written = rect.WrittenSize;
        var span = rect.AnchorMax - rect.AnchorMin;
        var own = span * parent + written;
        var need = Vector2.Zero;
        if (node.GetComponent<Text>() is { } text)
        {
            need = Vector2.Max(need, text.Needs(own, scale));
        }
        if (node.GetComponent<InputField>() is { } field)
        {
            need = Vector2.Max(need, field.Needs(own, scale));
        }
        var stack = node.GetComponent<StackLayout>();
        stack?.Close(stack.WrittenSpacing);
        var (along, across, rows) = (0f, 0f, 0);
        var (shared, sharing, gap, gaps) = (0f, 0, 0f, 0);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var childNeed = Grow(child, own, scale, canvas);
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } childRect)
            {
                continue;
            }
            if (stack is not null)
            {
                along += stack.IsVertical ? childNeed.Y : childNeed.X;
                across = MathF.Max(across, stack.IsVertical ? childNeed.X : childNeed.Y);
                rows++;
                continue;
            }
            var childSpan = childRect.AnchorMax - childRect.AnchorMin;
            var held = new Vector2(
                childSpan.X > 0 ? (childNeed.X - childRect.WrittenSize.X) / childSpan.X : childNeed.X,
                childSpan.Y > 0 ? (childNeed.Y - childRect.WrittenSize.Y) / childSpan.Y : childNeed.Y);
            if (SharesHeight(child) is { } sharer)
            {
                // Stacks over the whole of the node from its top and from its bottom share its height.
                shared += held.Y;
                sharing++;
                gap = MathF.Max(gap, sharer.WrittenSpacing);
                gaps += Math.Max(0, child.Children.Count(c => c.ActiveSelf) - 1);
                need.X = MathF.Max(need.X, held.X);
            }
            else
            {
                need = Vector2.Max(need, held);
            }
        }
        if (stack is not null && rows > 0)
        {
            var p = stack.Padding;
            var (start, end, crossPad) = stack.IsVertical ? (p.Top, p.Bottom, p.Left + p.Right) : (p.Left, p.Right, p.Top + p.Bottom);
            var pads = stack.Alignment switch
            {
                StackAlignment.Start => start,
                StackAlignment.End => end,
                _ => start + end,
            };
            var used = along + stack.Spacing * (rows - 1) + pads;
            need = stack.IsVertical
                ? Vector2.Max(need, new Vector2(across + crossPad, used))
                : Vector2.Max(need, new Vector2(used, across + crossPad));
        }
        if (sharing > 0)
        {
            need.Y = MathF.Max(need.Y, shared + gap * (sharing - 1));
        }

        var (fixedX, fixedY) = (span.X == 0, span.Y == 0);
        var grown = new Vector2(
            fixedX ? Math.Min(MathF.Max(written.X, need.X), MathF.Max(written.X, canvas.X)) : written.X,
            fixedY ? Math.Min(MathF.Max(written.Y, need.Y), MathF.Max(written.Y, canvas.Y)) : written.Y);
        rect.Grow(grown);
        var height = fixedY ? grown.Y : own.Y;
        var closable = gaps + sharing - 1;
        if (sharing > 0 && need.Y > height + 0.01f && closable > 0)
        {
            CloseRows(node, (need.Y - height) / closable);
        }
        overflows = fixedY && sharing > 0 && need.Y - closable * gap > height + 0.5f;
        return new Vector2(fixedX ? grown.X : need.X, fixedY ? grown.Y : need.Y);
    }

    private static StackLayout? SharesHeight(SceneObject child) =>
        child.GetComponent<StackLayout>() is { IsVertical: true } stack && child.GetComponent<RectTransform>() is { AnchorMin.Y: 0, AnchorMax.Y: 1 }
            ? stack
            : null;

    private static void CloseRows(SceneObject node, float cut)
    {
        foreach (var child in node.Children)
        {
            if (child.ActiveSelf && SharesHeight(child) is { } stack)
            {
                stack.Close(MathF.Max(0, stack.WrittenSpacing - cut));
            }
        }
    }
}
