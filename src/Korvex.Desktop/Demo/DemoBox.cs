using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Rendering;

namespace Korvex.Desktop.Demo;

/// <summary>A canvas rectangle with a centred label, scaled about its centre by its object's scale.</summary>
internal sealed class DemoBox : Renderer, IColored
{
    public RectF Rect { get; set; }

    public Color Color { get; set; } = Color.Clear;

    public string Label { get; set; } = "";

    public float FontSize { get; set; } = 32;

    public bool Bold { get; set; }

    public override bool DrawsOnCanvas => true;

    public override void Draw(IDrawContext context, Camera? camera)
    {
        var scale = Transform.LossyScale;
        var rect = RectF.FromCenter(Rect.Center, Rect.Size * new System.Numerics.Vector2(scale.X, scale.Y));
        if (Color.A > 0)
        {
            context.FillRect(rect, Color);
        }
        if (Label.Length > 0)
        {
            var size = FontSize * scale.Y;
            var measured = context.Measure(Label, size, Bold);
            context.DrawText(Label, rect.Center - measured / 2, size, DemoLayout.TextColor, Bold);
        }
    }
}
