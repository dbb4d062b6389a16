namespace Korvex.Desktop;

/// <summary>The program's settings after appsettings.json, KORVEX_ variables and the command line.</summary>
internal sealed class DesktopOptions
{
    /// <summary>Separates the settings, data and state of one player from another's on the same machine.</summary>
    public string Profile { get; set; } = "";

    /// <summary>When set, render <see cref="Frames"/> frames into this PNG file and exit.</summary>
    public string Screenshot { get; set; } = "";

    public int Frames { get; set; } = 1;

    public WindowOptions Window { get; set; } = new();

    public FontOptions Fonts { get; set; } = new();
}
