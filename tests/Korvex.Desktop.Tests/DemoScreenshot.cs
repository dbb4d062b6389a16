using Korvex.Desktop.Demo;
using Korvex.Engine.Mathematics;
using StbImageSharp;

namespace Korvex.Desktop.Tests;

/// <summary>One screenshot of the demo scene, taken by the real program on first use and shared by the tests.</summary>
public sealed class DemoScreenshot : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvex-shot-").FullName;
    private readonly Lazy<ImageResult> _image;

    public DemoScreenshot() => _image = new Lazy<ImageResult>(Take);

    public ImageResult Image => _image.Value;

    /// <summary>The folder the run kept its files in (config/, state/, data/, runtime/).</summary>
    public string Root => _dir;

    public (byte R, byte G, byte B) Pixel(float x, float y)
    {
        var i = ((int)y * Image.Width + (int)x) * 4;
        return (Image.Data[i], Image.Data[i + 1], Image.Data[i + 2]);
    }

    /// <summary>How many different colours the rectangle holds.</summary>
    public int DistinctColours(RectF rect)
    {
        var seen = new HashSet<(byte, byte, byte)>();
        for (var y = (int)rect.Y; y < (int)rect.Bottom; y++)
        {
            for (var x = (int)rect.X; x < (int)rect.Right; x++)
            {
                seen.Add(Pixel(x, y));
            }
        }
        return seen.Count;
    }

    private ImageResult Take()
    {
        var file = Path.Combine(_dir, "demo.png");
        // Every file the program keeps goes under the temporary folder, so a run leaves nothing behind.
        var result = DesktopProcess.Run(["--screenshot", file, "--frames", "30", "--root", _dir, "--scene", DemoSceneBuilder.Name]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        return ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
