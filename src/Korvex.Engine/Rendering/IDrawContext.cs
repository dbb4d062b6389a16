using System.Numerics;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Pictures;

namespace Korvex.Engine.Rendering;

/// <summary>What a renderer may draw; coordinates are canvas units, Y downwards, angles in degrees.</summary>
public interface IDrawContext : ITextMeasurer
{
    void FillRect(RectF rect, Color color);

    /// <summary>A rectangle of this size centred on a point, turned clockwise by the angle.</summary>
    void FillQuad(Vector2 center, Vector2 size, float rotation, Color color);

    /// <summary>
    /// A rectangle with corners rounded by the radius (at most half the shorter side), centred and turned like
    /// <see cref="FillQuad"/>. Its pieces never overlap, so a see-through colour stays even. By default it is
    /// pieced from quads; a context with a rounded shape of its own draws it in one go.
    /// </summary>
    void FillRoundedQuad(Vector2 center, Vector2 size, float radius, float rotation, Color color) =>
        RoundedQuadPieces.Fill(this, center, size, radius, rotation, color);

    void FillCircle(Vector2 center, float radius, Color color);

    /// <summary>The band between two circles round a point; by default pieced from quads.</summary>
    void FillRing(Vector2 center, float innerRadius, float outerRadius, Color color)
    {
        const int Pieces = 48;
        var width = outerRadius - innerRadius;
        var middle = (outerRadius + innerRadius) / 2;
        // Each piece a little longer than its arc, so no gap shows between neighbours.
        var length = 2 * MathF.PI * outerRadius / Pieces * 1.15f;
        for (var i = 0; i < Pieces; i++)
        {
            var angle = 360f * i / Pieces;
            var radians = angle * MathF.PI / 180;
            FillQuad(center + middle * new Vector2(MathF.Cos(radians), MathF.Sin(radians)), new Vector2(width, length), angle, color);
        }
    }

    void DrawRectLines(RectF rect, float thickness, Color color);

    void DrawLine(Vector2 from, Vector2 to, float thickness, Color color);

    /// <summary>Draws the region <paramref name="source"/> (0..1 of the sprite's rectangle) into <paramref name="dest"/>.</summary>
    void DrawSprite(Sprite sprite, RectF source, RectF dest, float rotation, Color tint);

    /// <summary>Draws one line of text with its top-left corner at the position.</summary>
    void DrawText(string text, Vector2 position, float fontSize, Color color, bool bold = false);

    /// <summary>Restricts drawing to a rectangle until the matching <see cref="PopClip"/>.</summary>
    void PushClip(RectF rect);

    void PopClip();
}
