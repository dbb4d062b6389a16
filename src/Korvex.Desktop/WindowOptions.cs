namespace Korvex.Desktop;

/// <summary>The window's start size and frame rate.</summary>
internal sealed class WindowOptions
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Frames per second to aim for; 0 runs unthrottled.</summary>
    public int TargetFps { get; set; } = 60;
}
