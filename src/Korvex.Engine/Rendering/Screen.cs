using System.Numerics;
using Korvex.Engine.Mathematics;

namespace Korvex.Engine.Rendering;

/// <summary>The virtual canvas the game is laid out on, and how it sits letterboxed in the window.</summary>
public sealed class Screen(float canvasWidth = 1280, float canvasHeight = 720)
{
    public Vector2 CanvasSize { get; } = new(canvasWidth, canvasHeight);

    /// <summary>The window's size in pixels; equal to the canvas until a window says otherwise.</summary>
    public Vector2 WindowSize { get; set; } = new(canvasWidth, canvasHeight);

    /// <summary>Window pixels per canvas unit.</summary>
    public float Scale => MathF.Min(WindowSize.X / CanvasSize.X, WindowSize.Y / CanvasSize.Y);

    /// <summary>Where the canvas is drawn inside the window, centred with bars on two sides.</summary>
    public RectF Letterbox
    {
        get
        {
            var size = CanvasSize * Scale;
            return new RectF((WindowSize.X - size.X) / 2, (WindowSize.Y - size.Y) / 2, size.X, size.Y);
        }
    }

    public Vector2 WindowToCanvas(Vector2 window)
    {
        var box = Letterbox;
        return new Vector2((window.X - box.X) / Scale, (window.Y - box.Y) / Scale);
    }
}
