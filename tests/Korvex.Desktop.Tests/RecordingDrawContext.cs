using System.Numerics;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Pictures;
using Korvex.Engine.Rendering;

namespace Korvex.Desktop.Tests;

/// <summary>A draw context that writes down every call as text, numbers rounded to whole units (no negative zero).</summary>
internal sealed class RecordingDrawContext : IDrawContext
{
    private readonly FixedWidthTextMeasurer _measurer = new();

    public List<string> Calls { get; } = [];

    /// <summary>Every filled quad's size, unrounded.</summary>
    public List<Vector2> QuadSizes { get; } = [];

    public void FillRect(RectF rect, Color color) => Calls.Add($"rect {R(rect)}");

    public void FillQuad(Vector2 center, Vector2 size, float rotation, Color color)
    {
        QuadSizes.Add(size);
        Calls.Add($"quad {V(center)} {V(size)} {rotation + 0f:0}");
    }

    public void FillCircle(Vector2 center, float radius, Color color) => Calls.Add($"circle {V(center)} {radius:0}");

    public void DrawRectLines(RectF rect, float thickness, Color color) => Calls.Add($"lines {R(rect)}");

    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color) => Calls.Add($"line {V(from)} {V(to)}");

    public void DrawSprite(Sprite sprite, RectF source, RectF dest, float rotation, Color tint) =>
        Calls.Add($"sprite {R(source)} {R(dest)} {rotation + 0f:0}");

    public void DrawText(string text, Vector2 position, float fontSize, Color color, bool bold = false) =>
        Calls.Add($"text {text} {V(position)} {fontSize:0}");

    public Vector2 Measure(string text, float fontSize, bool bold = false) => _measurer.Measure(text, fontSize, bold);

    public void PushClip(RectF rect) => Calls.Add($"clip {R(rect)}");

    public void PopClip() => Calls.Add("unclip");

    private static string V(Vector2 v) => $"({v.X:0},{v.Y:0})";

    private static string R(RectF r) => $"[{r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}]";
}
