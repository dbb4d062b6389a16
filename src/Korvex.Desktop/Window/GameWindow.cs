using System.Numerics;
using System.Runtime.InteropServices;
using Korvex.Desktop.Rendering;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using RectF = Korvex.Engine.Mathematics.RectF;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvex.Desktop.Window;

/// <summary>
/// The raylib window and its frame loop. The game draws straight into the window, its canvas scaled and
/// centred with black bars (letterbox); a screenshot is drawn into a texture of the canvas size. While
/// nothing moves the window waits instead of drawing (see <see cref="FramePacer"/>).
/// </summary>
internal sealed class GameWindow : IDisposable
{
    // Longest frame the game is stepped by; a stall (dragging the window, a breakpoint) is not replayed.
    private const float MaxFrameSeconds = 0.1f;

    private readonly InputPump _input = new();
    private readonly FramePacer _pacer;
    private readonly ILogger _log;
    private volatile bool _signalled;

    private GameWindow(int targetFps, ILogger log)
    {
        _pacer = new FramePacer(targetFps, _input);
        _log = log;
    }

    /// <summary>Opens the window (hidden for screenshots); null when the window system refuses.</summary>
    public static GameWindow? Open(WindowOptions options, bool hidden, ILogger log)
    {
        SetTraceLogLevel(TraceLogLevel.Error); // what matters is logged by the program itself
        // Always run: minimised, raylib would block in its poll until the window is back, and room
        // notifications would wait with it; the pacer keeps a window that shows nothing new still anyway.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }
        SetConfigFlags(flags);
        InitWindow(Math.Max(options.Width, 320), Math.Max(options.Height, 180), "Korvex");
        if (!IsWindowReady())
        {
            return null;
        }
        SetWindowMinSize(320, 180);
        SetExitKey(KeyboardKey.Null); // Escape belongs to the game (it closes panels)
        SetTargetFPS(0); // the pacer keeps the rate, and waits while nothing moves
        return new GameWindow(options.TargetFps, log);
    }

    /// <summary>
    /// Runs frames until the window is closed, a stop signal arrives or the game quits; with a meter, until
    /// it has measured (after the scripted input, if any) and printed its line.
    /// </summary>
    public void Run(EngineHost host, RaylibDrawContext draw, InputScript? script, FrameMeter? meter)
    {
        var quit = false;
        host.Quitting += () => quit = true;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        var stop = () => WindowShouldClose() || _signalled || meter is { IsDone: true };
        var wake = () => stop() || host.MainThread.HasPending;
        for (var frame = 0; !quit; frame++)
        {
            if (stop())
            {
                if (meter is not null)
                {
                    Console.WriteLine(meter.Report());
                }
                host.Quit();
                break;
            }
            Step(host, script, frame);
            BeginDrawing();
            DrawCanvas(host, draw, host.Screen.Letterbox, host.Screen.Scale, host.Screen.WindowSize);
            EndDrawing();
            _input.Collect();
            meter?.CountFrame();
            meter?.Poll(ready: script?.IsDone ?? true);
            // Scripted input is played frame by frame, so the frames go on until it is over.
            _pacer.WaitForNextFrame(script is { IsDone: false } ? 0 : host.Frames.NextIn(), wake);
        }
    }

    /// <summary>
    /// Runs a number of frames, with scripted input when given, then writes the canvas as a PNG; false when
    /// the file cannot be written.
    /// </summary>
    public bool RunForScreenshot(EngineHost host, RaylibDrawContext draw, int frames, string path, InputScript? script)
    {
        var size = host.Screen.CanvasSize;
        var canvas = LoadRenderTexture((int)size.X, (int)size.Y);
        for (var i = 0; i < frames + (script?.FramesWaited ?? 0); i++)
        {
            Step(host, script, i);
            BeginTextureMode(canvas);
            DrawCanvas(host, draw, new RectF(0, 0, size.X, size.Y), 1, size);
            EndTextureMode();
            // A hidden window still takes its frames, so that input and the clock move on as they do shown.
            BeginDrawing();
            EndDrawing();
            _input.Collect();
            _pacer.WaitForNextFrame(0, static () => false);
        }
        var image = LoadImageFromTexture(canvas.Texture);
        UnloadRenderTexture(canvas);
        ImageFlipVertical(ref image); // render textures come back upside down
        var written = ExportImage(image, path);
        UnloadImage(image);
        host.Quit();
        if (!written)
        {
            _log.LogError("Could not write the screenshot to {Path}.", path);
        }
        return written;
    }

    private void Step(EngineHost host, InputScript? script, int frame)
    {
        host.Screen.WindowSize = new Vector2(GetScreenWidth(), GetScreenHeight());
        _input.Fill(host.Input, host.Screen);
        script?.Apply(host, frame);
        if (host.Input.WasPressed(Key.F11))
        {
            // Borderless full screen keeps the desktop's video mode, unlike a mode switch.
            ToggleBorderlessWindowed();
        }
        host.Step(_pacer.BeginFrame(MaxFrameSeconds));
        host.Input.BeginFrame();
    }

    private static void DrawCanvas(EngineHost host, RaylibDrawContext draw, RectF view, float scale, Vector2 targetSize)
    {
        draw.BeginCanvas(view, scale, host.MainCamera?.BackgroundColor ?? Engine.Mathematics.Color.Black, targetSize);
        host.Draw(draw);
        draw.EndCanvas();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true; // end through the loop so that settings are saved
        _signalled = true;
    }

    public void Dispose() => CloseWindow();
}
