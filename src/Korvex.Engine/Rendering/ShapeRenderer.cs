using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;

namespace Korvex.Engine.Rendering;

/// <summary>A filled box, circle, rounded box or ring in the world, sized in world units.</summary>
public sealed class ShapeRenderer : Renderer, IColored
{
    public ShapeKind Kind { get; set; } = ShapeKind.Box;

    /// <summary>Width and height in world units; a circle uses the smaller as its diameter.</summary>
    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>Corner radius of a rounded box in world units.</summary>
    public float CornerRadius { get; set; } = 0.15f;

    /// <summary>Width of a ring's band in world units.</summary>
    public float RingWidth { get; set; } = 0.1f;

    public Color Color { get; set; } = Color.White;

    public override void Draw(IDrawContext context, Camera? camera)
    {
        if (camera is null || Color.A <= 0)
        {
            return;
        }
        var place = WorldPlacement.Of(Transform, camera, Size);
        var size = new Vector2(MathF.Abs(place.Size.X), MathF.Abs(place.Size.Y));
        switch (Kind)
        {
            case ShapeKind.Circle:
                context.FillCircle(place.Center, MathF.Min(size.X, size.Y) / 2, Color);
                break;
            case ShapeKind.Ring:
                var outer = MathF.Min(size.X, size.Y) / 2;
                context.FillRing(place.Center, MathF.Max(0, outer - RingWidth * camera.PixelsPerUnit), outer, Color);
                break;
            case ShapeKind.RoundedBox:
                DrawRounded(context, place, size, CornerRadius * camera.PixelsPerUnit);
                break;
            default:
                context.FillQuad(place.Center, size, place.Rotation, Color);
                break;
        }
    }

    private void DrawRounded(IDrawContext context, WorldPlacement place, Vector2 size, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(size.X, size.Y) / 2);
        if (radius < 0.5f)
        {
            context.FillQuad(place.Center, size, place.Rotation, Color);
            return;
        }
        context.FillRoundedQuad(place.Center, size, radius, place.Rotation, Color);
    }
}
