namespace Korvex.Desktop.Instance;

/// <summary>How a start went: this process runs the window, or it handed its address to the one that does.</summary>
internal enum InstanceStart
{
    Primary,
    HandedOver,
}
