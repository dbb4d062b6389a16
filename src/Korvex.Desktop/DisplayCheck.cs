using System.Runtime.InteropServices;

namespace Korvex.Desktop;

/// <summary>
/// Whether the window can open: raylib's window layer ends the process (or crashes) when there is no
/// X display it can reach, so the program asks libX11 itself first.
/// </summary>
internal static partial class DisplayCheck
{
    public const string Missing = "Korvex needs a graphical display (DISPLAY or WAYLAND_DISPLAY is not set).";

    /// <summary>Why no window can open here, or null when one can.</summary>
    public static string? Problem()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            return string.IsNullOrWhiteSpace(wayland)
                ? Missing
                : "Korvex draws through X11; on Wayland it needs XWayland (DISPLAY is not set).";
        }
        try
        {
            var connection = XOpenDisplay(IntPtr.Zero);
            if (connection == IntPtr.Zero)
            {
                return $"Korvex cannot open the display {display}.";
            }
            _ = XCloseDisplay(connection);
            return null;
        }
        catch (DllNotFoundException)
        {
            return "Korvex needs libX11 to open its window (install the libx11-6 package).";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
