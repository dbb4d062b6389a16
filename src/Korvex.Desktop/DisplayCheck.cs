namespace Korvex.Desktop;

/// <summary>Whether a graphical display can be reached; the window library ends the process when it cannot.</summary>
internal static class DisplayCheck
{
    public const string Missing = "Korvex needs a graphical display (DISPLAY or WAYLAND_DISPLAY is not set).";

    public static bool HasDisplay() =>
        !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
