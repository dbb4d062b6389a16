using Korvex.Engine.Mathematics;
using StbImageSharp;

namespace Korvex.Desktop.Tests;

/// <summary>One screenshot taken by the real program on first use and shared by a test class.</summary>
public abstract class ProgramScreenshot : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("korvex-shot-").FullName;
    private readonly Lazy<ImageResult> _image;

    protected ProgramScreenshot() => _image = new Lazy<ImageResult>(Take);

    public ImageResult Image => _image.Value;

    /// <summary>The folder the run kept its files in (config/, state/, data/, runtime/).</summary>
    public string Root => _dir;

    /// <summary>What the program is started with besides the screenshot file and the root folder.</summary>
    protected abstract IEnumerable<string> Arguments(string dir);

    public (byte R, byte G, byte B) Pixel(float x, float y)
    {
        var i = ((int)y * Image.Width + (int)x) * 4;
        return (Image.Data[i], Image.Data[i + 1], Image.Data[i + 2]);
    }

    /// <summary>Whether the pixel is within a few shades of the colour.</summary>
    public bool IsColour(float x, float y, Color colour)
    {
        var (r, g, b) = Pixel(x, y);
        return Math.Abs(r - colour.R * 255) <= 3 && Math.Abs(g - colour.G * 255) <= 3 && Math.Abs(b - colour.B * 255) <= 3;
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
        var file = Path.Combine(_dir, "shot.png");
        // Every file the program keeps goes under the temporary folder, so a run leaves nothing behind.
        var result = DesktopProcess.Run(["--screenshot", file, "--root", _dir, .. Arguments(_dir)]);
        Assert.True(result.ExitCode == 0, $"exit {result.ExitCode}\n{result.Output}\n{result.Errors}");
        return ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
    }

    public void Dispose()
    {
        Directory.Delete(_dir, recursive: true);
        GC.SuppressFinalize(this);
    }
}
