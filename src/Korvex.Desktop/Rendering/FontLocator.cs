using System.ComponentModel;
using System.Diagnostics;

namespace Korvex.Desktop.Rendering;

/// <summary>Finds a TTF/OTF file for text: a configured path, the usual system locations, then fontconfig.</summary>
internal static class FontLocator
{
    private static readonly string[] s_regular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
    ];

    private static readonly string[] s_bold =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
    ];

    /// <summary>The font file to use, or null when none can be found.</summary>
    public static string? Find(string configured, bool bold)
    {
        if (configured.Length > 0 && File.Exists(configured))
        {
            return configured;
        }
        return (bold ? s_bold : s_regular).FirstOrDefault(File.Exists)
            ?? AskFontconfig(bold ? "sans-serif:bold" : "sans-serif");
    }

    private static string? AskFontconfig(string pattern)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add(pattern);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return null;
            }
            var path = process.StandardOutput.ReadToEnd().Trim();
            process.WaitForExit(2000);
            return IsUsable(path) ? path : null;
        }
        catch (Win32Exception)
        {
            return null; // no fontconfig on this machine
        }
    }

    private static bool IsUsable(string path) =>
        File.Exists(path)
        && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)
            || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));
}
