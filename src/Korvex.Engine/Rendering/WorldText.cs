using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;

namespace Korvex.Engine.Rendering;

/// <summary>A short text centred on its object in the world, such as a number on a tile.</summary>
public sealed class WorldText : Renderer, IColored
{
    public string Text { get; set; } = "";

    /// <summary>Letter height in world units; it grows and shrinks with the object's scale.</summary>
    public float FontSize { get; set; } = 0.5f;

    /// <summary>Above <see cref="FontSize"/>: the text grows with the screen's text scale up to this height in world units.</summary>
    public float LargestFontSize { get; set; }

    public bool Bold { get; set; }

    public Color Color { get; set; } = Color.White;

    public override void Draw(IDrawContext context, Camera? camera)
    {
        if (camera is null || Text.Length == 0 || Color.A <= 0)
        {
            return;
        }
        // Text is drawn upright; a squashed axis (a tile turning over) shrinks it as a whole.
        var scale = Transform.VisibleScale;
        var letters = LargestFontSize > FontSize ? MathF.Min(FontSize * Host.Ui.TextScale, LargestFontSize) : FontSize;
        var fontSize = letters * camera.PixelsPerUnit * MathF.Min(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        if (fontSize < 1f)
        {
            return;
        }
        var size = context.Measure(Text, fontSize, Bold);
        var center = camera.WorldToCanvas(Transform.Position);
        context.DrawText(Text, center - size / 2, fontSize, Color, Bold);
    }
}
