using System.Numerics;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Pictures;
using Korvex.Engine.Rendering;

namespace Korvex.Benchmarks;

/// <summary>Takes every draw call and does nothing, so a frame's cost is the engine's own.</summary>
internal sealed class NullDrawContext : IDrawContext
{
    private readonly FixedWidthTextMeasurer _measurer = new();

    public Vector2 Measure(string text, float fontSize, bool bold = false) => _measurer.Measure(text, fontSize, bold);

    public void FillRect(RectF rect, Color color) { }

    public void FillQuad(Vector2 center, Vector2 size, float rotation, Color color) { }

    public void FillCircle(Vector2 center, float radius, Color color) { }

    public void DrawRectLines(RectF rect, float thickness, Color color) { }

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) { }

    public void DrawSprite(Sprite sprite, RectF source, RectF dest, float rotation, Color tint) { }

    public void DrawText(string text, Vector2 position, float fontSize, Color color, bool bold = false) { }

    public void PushClip(RectF rect) { }

    public void PopClip() { }
}
