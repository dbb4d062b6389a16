using System.Numerics;
using Korvex.Engine.Mathematics;

namespace Korvex.Engine.Rendering;

/// <summary>A rounded rectangle pieced from plain quads, for draw contexts that have no rounded shape of their own.</summary>
internal static class RoundedQuadPieces
{
    // Horizontal strips that follow the corner arcs and never overlap, so a see-through colour stays even.
    public static void Fill(IDrawContext context, Vector2 center, Vector2 size, float radius, float rotation, Color color)
    {
        var place = new WorldPlacement(center, size, rotation);
        if (size.Y > 2 * radius)
        {
            context.FillQuad(center, new Vector2(size.X, size.Y - 2 * radius), rotation, color);
        }
        var strips = Math.Clamp((int)MathF.Ceiling(radius / 1.5f), 2, 16);
        var height = radius / strips;
        for (var k = 0; k < strips; k++)
        {
            var fromArcCentre = radius - (k + 0.5f) * height;
            var inset = radius - MathF.Sqrt(radius * radius - fromArcCentre * fromArcCentre);
            var strip = new Vector2(size.X - 2 * inset, height);
            var y = size.Y / 2 - (k + 0.5f) * height;
            context.FillQuad(place.Turn(new Vector2(0, -y)), strip, rotation, color);
            context.FillQuad(place.Turn(new Vector2(0, y)), strip, rotation, color);
        }
    }
}
