using System.Numerics;
using Korvex.Engine.Mathematics;
using Korvex.Engine.UI;

namespace Korvex.Scenes;

/// <summary>Every value the settings panel (sound, colours, text size) is built with, in both scenes: texts, keys, colours and layout.</summary>
public static class SoundPanelValues
{
    public const string Title = "Settings";
    public const string Music = "Music";
    public const string Effects = "Effects";
    public const string SoundOn = "Sound on";
    public const string Close = "Close";
    public const string SafeColours = "Colour-blind safe";
    public const string TextSize = "Text size";

    /// <summary>Setting: the text scale, 1 to 2.</summary>
    public const string TextScaleSetting = "TextScale";

    /// <summary>The text scale moves in steps of this much.</summary>
    public const float TextScaleStep = 0.05f;

    public static readonly Color PanelColor = Color.FromBytes(0x22, 0x26, 0x33);
    public static readonly Color OutlineColor = Color.White;
    public static readonly Color CloseTextColor = Color.Black;

    public static readonly Vector2 PanelSize = new(460, 470);
    public static readonly Padding Padding = new(0, 20, 0, 11);
    public const float Spacing = 20f;
    public static readonly Vector2 TitleSize = new(200, 40);

    /// <summary>A row: the name (or the toggle) in a narrow cell, the control in a wide one.</summary>
    public static readonly Vector2 NameCellSize = new(120, 40);
    public static readonly Vector2 SliderSize = new(260, 24);
    public static readonly Vector2 ToggleSize = new(32, 32);
    public static readonly Vector2 ToggleLabelSize = new(260, 40);
    public static readonly Vector2 TextSliderSize = new(180, 24);
    public static readonly Vector2 TextValueSize = new(60, 40);
    public const float ColumnSpacing = 20f;
    public static readonly Vector2 RowSize = new(NameCellSize.X + ColumnSpacing + SliderSize.X, NameCellSize.Y);
    public static readonly Vector2 CloseSize = new(180, 48);
}
