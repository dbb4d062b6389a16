using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Input;

namespace Korvex.Testing;

/// <summary>
/// A game driven frame by frame on a fixed clock, without a window: build or load scenes, tap, type,
/// press keys, and find what is on screen.
/// </summary>
public sealed class HeadlessGame
{
    public HeadlessGame(EngineServices? services = null, float frameSeconds = 1f / 60f)
    {
        Host = new EngineHost(services);
        FrameSeconds = frameSeconds;
    }

    public EngineHost Host { get; }

    /// <summary>Seconds every frame lasts.</summary>
    public float FrameSeconds { get; }

    /// <summary>Runs one frame with whatever input was queued for it.</summary>
    public void Frame()
    {
        Host.Step(FrameSeconds);
        Host.Input.BeginFrame();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until at least this much scaled time has passed.</summary>
    public void Seconds(float seconds)
    {
        var until = Host.Time.TotalTime + seconds - 1e-9;
        while (Host.Time.TotalTime < until)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until the condition holds; fails after the frame limit.</summary>
    public void Until(Func<bool> condition, int maxFrames = 6000, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }
            Frame();
        }
        throw new TimeoutException($"Not reached within {maxFrames} frames: {what ?? "condition"}");
    }

    /// <summary>A pointer press and release at a canvas point, as one frame.</summary>
    public void TapCanvas(Vector2 canvasPoint)
    {
        Host.Input.PointerDown(canvasPoint);
        Frame();
        Host.Input.PointerUp(canvasPoint);
        Frame();
    }

    /// <summary>A tap on a world position, through the main camera.</summary>
    public void TapWorld(Vector3 worldPoint)
    {
        var camera = Host.MainCamera ?? throw new InvalidOperationException("The scene has no camera.");
        TapCanvas(camera.WorldToCanvas(worldPoint));
    }

    /// <summary>Presses and releases a key over two frames.</summary>
    public void PressKey(Key key)
    {
        Host.Input.KeyDown(key);
        Frame();
        Host.Input.KeyUp(key);
        Frame();
    }

    /// <summary>Types text in one frame.</summary>
    public void Type(string text)
    {
        Host.Input.Type(text);
        Frame();
    }

    /// <summary>The live object with this name; fails when there is none.</summary>
    public SceneObject Find(string name) =>
        Host.FindObject(name) ?? throw new InvalidOperationException($"No object named '{name}'.");

    public T Find<T>(string name) where T : class =>
        Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}.");
}
