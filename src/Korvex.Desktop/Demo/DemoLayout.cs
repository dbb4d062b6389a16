using Korvex.Engine.Mathematics;

namespace Korvex.Desktop.Demo;

/// <summary>Where the demo's widgets sit on the canvas and their colours; the window test checks these pixels.</summary>
internal static class DemoLayout
{
    public static readonly Color Background = Color.FromBytes(0x1B, 0x21, 0x30);

    public static readonly RectF Title = new(340, 24, 600, 80);

    public static readonly RectF Panel = new(40, 140, 320, 420);
    public static readonly Color PanelColor = Color.FromBytes(0x2E, 0x3A, 0x59);

    public static readonly RectF PlayButton = new(70, 180, 260, 72);
    public static readonly Color PlayColor = Color.FromBytes(0x3F, 0xA3, 0x4D);

    public static readonly RectF OptionsButton = new(70, 280, 260, 72);
    public static readonly Color OptionsColor = Color.FromBytes(0xE0, 0xA5, 0x26);

    /// <summary>The counter a routine rewrites every second.</summary>
    public static readonly RectF Counter = new(70, 390, 260, 48);

    public static readonly Color TextColor = Color.White;
}
