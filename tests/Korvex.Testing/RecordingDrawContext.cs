using System.Numerics;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Pictures;
using Korvex.Engine.Rendering;

namespace Korvex.Testing;

/// <summary>A draw context that writes down the texts and rectangles drawn, measuring like the headless host.</summary>
public sealed class RecordingDrawContext : IDrawContext
{
    private readonly FixedWidthTextMeasurer _measurer = new();

    /// <summary>One text drawn.</summary>
    public readonly record struct DrawnText(string Text, Vector2 Position, float FontSize, Color Color, bool Bold);

    /// <summary>One filled rectangle, quad or sprite, by its destination.</summary>
    public readonly record struct DrawnRect(RectF Rect, Color Color);

    public List<DrawnText> Texts { get; } = [];

    public List<DrawnRect> Rects { get; } = [];

    /// <summary>Forgets what was drawn, keeping the lists' room so that a new frame records without allocating.</summary>
    public void Clear()
    {
        Texts.Clear();
        Rects.Clear();
    }

    public Vector2 Measure(string text, float fontSize, bool bold = false) => _measurer.Measure(text, fontSize, bold);

    public void FillRect(RectF rect, Color color) => Rects.Add(new DrawnRect(rect, color));

    public void FillQuad(Vector2 center, Vector2 size, float rotation, Color color) => Rects.Add(new DrawnRect(RectF.FromCenter(center, size), color));

    public void FillCircle(Vector2 center, float radius, Color color) { }

    public void DrawRectLines(RectF rect, float thickness, Color color) { }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }

    public void DrawSprite(Sprite sprite, RectF source, RectF dest, float rotation, Color tint) => Rects.Add(new DrawnRect(dest, tint));

    public void DrawText(string text, Vector2 position, float fontSize, Color color, bool bold = false) =>
        Texts.Add(new DrawnText(text, position, fontSize, color, bold));

    public void PushClip(RectF rect) { }

    public void PopClip() { }
}
