using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Rendering;

namespace Korvex.Engine.UI;

/// <summary>A filled rectangle with an optional outline; takes the pointer-downs that land on it.</summary>
public sealed class Panel : Widget, IColored
{
    public Color Color { get; set; } = new(0.15f, 0.17f, 0.22f);

    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Outline width in canvas units before scaling; 0 draws none.</summary>
    public float OutlineThickness { get; set; }

    public override void Draw(IDrawContext context, Camera? camera)
    {
        var rect = WorldRect;
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        DrawSurface(context, rect, null, Color);
        if (OutlineThickness > 0 && OutlineColor.A > 0)
        {
            var scale = RectTransform.DisplayScaleOf(SceneObject);
            context.DrawRectLines(rect, OutlineThickness * MathF.Min(scale.X, scale.Y), OutlineColor.WithAlpha(OutlineColor.A * Color.A));
        }
    }
}
