using System.Numerics;

namespace Korvex.Engine.Rendering;

/// <summary>Where a world object lands on the canvas: its centre, its size and its clockwise canvas rotation.</summary>
internal readonly record struct WorldPlacement(Vector2 Center, Vector2 Size, float Rotation)
{
    /// <summary>
    /// Places a world-sized thing carried by a transform. World rotation is counter-clockwise with Y up,
    /// canvas rotation clockwise with Y down, so the sign flips. Size keeps the sign of the visible
    /// scale, so a half-turned tile reads as mirrored.
    /// </summary>
    public static WorldPlacement Of(Core.Transform transform, Camera camera, Vector2 worldSize)
    {
        var size = worldSize * transform.VisibleScale * camera.PixelsPerUnit;
        return new WorldPlacement(camera.WorldToCanvas(transform.Position), size, -transform.WorldRotationZ);
    }

    /// <summary>A point given relative to the centre in canvas units, turned with the placement.</summary>
    public Vector2 Turn(Vector2 offset)
    {
        var r = Rotation * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(r);
        return Center + new Vector2(offset.X * cos - offset.Y * sin, offset.X * sin + offset.Y * cos);
    }
}
