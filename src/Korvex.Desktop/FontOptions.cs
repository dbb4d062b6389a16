namespace Korvex.Desktop;

/// <summary>TTF files to draw text with; empty means find a system font.</summary>
internal sealed class FontOptions
{
    public string Regular { get; set; } = "";
    public string Bold { get; set; } = "";
}
