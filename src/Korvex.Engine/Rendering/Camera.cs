using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Mathematics;

namespace Korvex.Engine.Rendering;

/// <summary>An orthographic camera looking down on the board plane; its object's position is the view centre.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public Color BackgroundColor { get; set; } = new(0.1f, 0.12f, 0.16f);

    /// <summary>Canvas width over height.</summary>
    public float Aspect => Host.Screen.CanvasSize.X / Host.Screen.CanvasSize.Y;

    /// <summary>Canvas units per world unit.</summary>
    public float PixelsPerUnit => Host.Screen.CanvasSize.Y / (2 * OrthographicSize);

    protected internal override void OnEnabled() => Host.Cameras.Add(this);

    protected internal override void OnDisabled() => Host.Cameras.Remove(this);

    public Vector2 WorldToCanvas(Vector3 world)
    {
        var centre = Transform.Position;
        var canvas = Host.Screen.CanvasSize;
        return new Vector2(
            canvas.X / 2 + (world.X - centre.X) * PixelsPerUnit,
            canvas.Y / 2 - (world.Y - centre.Y) * PixelsPerUnit);
    }

    public Vector3 CanvasToWorld(Vector2 canvasPoint)
    {
        var centre = Transform.Position;
        var canvas = Host.Screen.CanvasSize;
        return new Vector3(
            centre.X + (canvasPoint.X - canvas.X / 2) / PixelsPerUnit,
            centre.Y - (canvasPoint.Y - canvas.Y / 2) / PixelsPerUnit,
            0);
    }
}
