using System.Numerics;
using System.Runtime.InteropServices;
using Korvex.Desktop.Rendering;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Korvex.Desktop.Window;

/// <summary>
/// The raylib window and its frame loop. The game draws into a texture of the canvas size, which is
/// then scaled into the window with black bars (letterbox).
/// </summary>
internal sealed class GameWindow : IDisposable
{
    // Longest frame the game is stepped by; a stall (dragging the window, a breakpoint) is not replayed.
    private const float MaxFrameSeconds = 0.1f;

    private readonly RenderTexture2D _canvas;
    private readonly InputPump _input = new();
    private readonly ILogger _log;
    private volatile bool _signalled;

    private GameWindow(RenderTexture2D canvas, ILogger log)
    {
        _canvas = canvas;
        _log = log;
    }

    /// <summary>Opens the window (hidden for screenshots); null when the window system refuses.</summary>
    public static GameWindow? Open(WindowOptions options, Screen screen, bool hidden, ILogger log)
    {
        SetTraceLogLevel(TraceLogLevel.Error); // what matters is logged by the program itself
        var flags = ConfigFlags.ResizableWindow;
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
        SetTargetFPS(options.TargetFps);
        var canvas = LoadRenderTexture((int)screen.CanvasSize.X, (int)screen.CanvasSize.Y);
        SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);
        return new GameWindow(canvas, log);
    }

    /// <summary>Runs frames until the window is closed, a stop signal arrives or the game quits.</summary>
    public void Run(EngineHost host, IDrawContext draw)
    {
        var quit = false;
        host.Quitting += () => quit = true;
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        while (!quit)
        {
            if (WindowShouldClose() || _signalled)
            {
                host.Quit();
                break;
            }
            if (IsKeyPressed(KeyboardKey.F11))
            {
                // Borderless full screen keeps the desktop's video mode, unlike a mode switch.
                ToggleBorderlessWindowed();
            }
            Frame(host, draw, script: null, 0);
        }
    }

    /// <summary>
    /// Runs a number of frames, with scripted input when given, then writes the canvas as a PNG; false when
    /// the file cannot be written.
    /// </summary>
    public bool RunForScreenshot(EngineHost host, IDrawContext draw, int frames, string path, InputScript? script)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame(host, draw, script, i);
        }
        var image = LoadImageFromTexture(_canvas.Texture);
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

    private void Frame(EngineHost host, IDrawContext draw, InputScript? script, int frame)
    {
        host.Screen.WindowSize = new Vector2(GetScreenWidth(), GetScreenHeight());
        _input.Fill(host.Input, host.Screen);
        script?.Apply(host, frame);
        host.Step(MathF.Min(GetFrameTime(), MaxFrameSeconds));
        host.Input.BeginFrame();

        BeginTextureMode(_canvas);
        ClearBackground((host.MainCamera?.BackgroundColor ?? Engine.Mathematics.Color.Black).ToRaylib());
        host.Draw(draw);
        EndTextureMode();

        BeginDrawing();
        ClearBackground(Color.Black);
        var box = host.Screen.Letterbox;
        var source = new Rectangle(0, 0, _canvas.Texture.Width, -_canvas.Texture.Height);
        DrawTexturePro(_canvas.Texture, source, new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, Color.White);
        EndDrawing();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true; // end through the loop so that settings are saved
        _signalled = true;
    }

    public void Dispose()
    {
        UnloadRenderTexture(_canvas);
        CloseWindow();
    }
}
