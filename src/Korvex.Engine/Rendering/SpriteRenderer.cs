using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Pictures;

namespace Korvex.Engine.Rendering;

/// <summary>Draws a sprite in the world at its pixels-per-unit size, turned and scaled with its object.</summary>
public sealed class SpriteRenderer : Renderer, IColored
{
    public Sprite? Sprite { get; set; }

    /// <summary>Tint multiplied into the sprite's pixels.</summary>
    public Color Color { get; set; } = Color.White;

    public override void Draw(IDrawContext context, Camera? camera)
    {
        if (camera is null || Sprite is not { } sprite || Color.A <= 0)
        {
            return;
        }
        var place = WorldPlacement.Of(Transform, camera, sprite.WorldSize);
        var size = new Vector2(MathF.Abs(place.Size.X), MathF.Abs(place.Size.Y));
        if (size.X < 0.01f || size.Y < 0.01f)
        {
            return;
        }
        // The pivot is measured from the bottom-left (world Y up); on the canvas it becomes an offset
        // of the centre from the object's position, mirrored along with a negative scale.
        var offset = new Vector2((0.5f - sprite.Pivot.X) * place.Size.X, (sprite.Pivot.Y - 0.5f) * place.Size.Y);
        var center = place.Turn(offset);
        // A negative visible scale mirrors: a source rectangle with negative extent flips the pixels.
        var (flipX, flipY) = (place.Size.X < 0, place.Size.Y < 0);
        var source = new RectF(flipX ? 1 : 0, flipY ? 1 : 0, flipX ? -1 : 1, flipY ? -1 : 1);
        context.DrawSprite(sprite, source, RectF.FromCenter(center, size), place.Rotation, Color);
    }
}
