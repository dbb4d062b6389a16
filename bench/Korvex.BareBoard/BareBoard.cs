using System.Globalization;
using Korvex.Desktop.Rendering;
using Korvex.Desktop.Window;
using Raylib_cs;
using static Raylib_cs.Raylib;
using V = Korvex.Scenes.GameSceneValues;

namespace Korvex.BareBoard;

/// <summary>
/// The floor the program's frame cost is compared with: a raylib window drawing the match's 10x10 numbered
/// board (rounded tiles in its colours, numbers in its font and size, the crosses of blocked tiles) with plain
/// raylib calls and nothing else. Arguments: --measure SECONDS (default 10), --fps N (default 0: unthrottled),
/// --font TTF (default DejaVu Sans Bold, the program's bold face on these machines).
/// </summary>
internal static class BareBoard
{
    private const int Width = 1280;
    private const int Height = 720;

    // The program's fonts are rasterised at 24, 48 and 96 pixels and drawn from the nearest larger atlas.
    private const int AtlasSize = 48;

    public static int Run(string[] args)
    {
        var seconds = double.Parse(Option(args, "--measure", "10"), CultureInfo.InvariantCulture);
        var fps = int.Parse(Option(args, "--fps", "0"), CultureInfo.InvariantCulture);
        var fontPath = Option(args, "--font", "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf");

        SetTraceLogLevel(TraceLogLevel.Error);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(Width, Height, "Bare board");
        if (!IsWindowReady())
        {
            Console.Error.WriteLine("No window on this display.");
            return 1;
        }
        SetTargetFPS(fps);
        var font = LoadFontEx(fontPath, AtlasSize, null, 0);
        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        var board = BoardPicture.Lay(font, Width, Height);
        var meter = new FrameMeter(seconds);
        while (!WindowShouldClose() && !meter.IsDone)
        {
            BeginDrawing();
            ClearBackground(V.BackgroundColor.ToRaylib());
            board.Draw(font);
            EndDrawing();
            meter.CountFrame();
            meter.Poll(ready: true);
        }
        Console.WriteLine(meter.Report());
        UnloadFont(font);
        CloseWindow();
        return 0;
    }

    private static string Option(string[] args, string name, string fallback)
    {
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
    }
}
