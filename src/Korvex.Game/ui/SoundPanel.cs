using System.Globalization;
using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Tweens;
using Korvex.Engine.UI;
using Korvex.Scenes;
using V = Korvex.Scenes.SoundPanelValues;

namespace Korvex.Ui;

/// <summary>
/// The settings: music and effects volume sliders and the sound toggle, bound to the scene's
/// <see cref="SoundManager"/>; the colour-blind-safe palette; the text size,
/// applied at once and remembered. Both scenes build one with <see cref="Create"/> and open it from a control.
/// </summary>
public sealed class SoundPanel : Component
{
    public const string ObjectName = "SoundPanel";
    public const string MusicSliderName = "MusicVolume";
    public const string EffectsSliderName = "EffectsVolume";
    public const string ToggleName = "SoundOn";
    public const string CloseButtonName = "CloseSound";
    public const string PaletteToggleName = "SafeColours";
    public const string TextSizeSliderName = "TextSize";
    public const string TextSizeValueName = "TextSizeValue";

    private const float ScaleSeconds = 0.3f;

    public Slider? musicSlider;
    public Slider? effectsSlider;
    public Toggle? soundToggle;
    public Toggle? paletteToggle;
    public Slider? textSizeSlider;
    public Text? textSizeValue;

    /// <summary>Raised after the palette setting changed, for a board on screen to repaint.</summary>
    public event Action? PaletteChanged;

    /// <summary>Raised when the panel's own close control is used.</summary>
    public event Action? Closed;

    public bool IsOpen { get; private set; }

    /// <summary>Escape closes the panel; off where a panel controller already routes Escape (the menu).</summary>
    public bool ClosesOnEscape;

    /// <summary>Builds the panel, closed, centred on the canvas.</summary>
    public static SoundPanel Create(EngineHost host, SceneObject? parent = null)
    {
        var root = WidgetFactory.Place(host, ObjectName, parent, WidgetFactory.Centre, Vector2.Zero, V.PanelSize);
        root.AddComponent(new Panel { Color = V.PanelColor, OutlineColor = V.OutlineColor, OutlineThickness = 2 });
        root.Transform.LocalScale = Vector3.Zero;
        var rows = WidgetFactory.Column(host, "Rows", root, StackAlignment.Start, V.Spacing, V.Padding);
        WidgetFactory.Label(host, "Title", rows, V.TitleSize, V.Title, 32);
        var music = Row(rows, "MusicRow");
        Label(music, "MusicLabel", V.Music);
        var effects = Row(rows, "EffectsRow");
        Label(effects, "EffectsLabel", V.Effects);
        var toggle = Row(rows, "ToggleRow");
        var soundToggle = ToggleIn(toggle, ToggleName, V.SoundOn);
        var palette = Row(rows, "PaletteRow");
        var paletteToggle = ToggleIn(palette, PaletteToggleName, V.SafeColours);
        var textSize = Row(rows, "TextSizeRow");
        Label(textSize, "TextSizeLabel", V.TextSize);
        var textSlider = WidgetFactory.Item(host, TextSizeSliderName, textSize, V.TextSliderSize).AddComponent<Slider>();
        var value = WidgetFactory.Label(host, TextSizeValueName, textSize, V.TextValueSize, "", 22, TextAlignment.Left);
        // A short name or value on one line: its cell widens with the text size instead.
        value.Wrap = false;
        var panel = root.AddComponent(new SoundPanel
        {
            musicSlider = WidgetFactory.Item(host, MusicSliderName, music, V.SliderSize).AddComponent<Slider>(),
            effectsSlider = WidgetFactory.Item(host, EffectsSliderName, effects, V.SliderSize).AddComponent<Slider>(),
            soundToggle = soundToggle,
            paletteToggle = paletteToggle,
            textSizeSlider = textSlider,
            textSizeValue = value,
        });
        var foot = WidgetFactory.Column(host, "Foot", root, StackAlignment.End, V.Spacing, V.Padding);
        var close = WidgetFactory.Item(host, CloseButtonName, foot, V.CloseSize).AddComponent<Button>();
        WidgetFactory.Label(host, "Label", close.SceneObject, V.CloseSize, V.Close, 22).Color = V.CloseTextColor;
        close.Clicked += () =>
        {
            panel.Close();
            panel.Closed?.Invoke();
        };
        return panel;
    }

    protected override void OnStarted()
    {
        var settings = Host.Settings;
        Host.Ui.TextScale = settings.GetFloat(V.TextScaleSetting, UiSystem.MinTextScale);
        ShowTextScale();
        if (paletteToggle is not null)
        {
            paletteToggle.IsOn = settings.GetInt(BoardPalette.Setting) != 0;
            paletteToggle.ValueChanged += on =>
            {
                settings.SetInt(BoardPalette.Setting, on ? 1 : 0);
                settings.Save();
                PaletteChanged?.Invoke();
            };
        }
        if (textSizeSlider is not null)
        {
            textSizeSlider.ValueChanged += v =>
            {
                var steps = MathF.Round(v * (UiSystem.MaxTextScale - UiSystem.MinTextScale) / V.TextScaleStep);
                Host.Ui.TextScale = UiSystem.MinTextScale + steps * V.TextScaleStep;
                settings.SetFloat(V.TextScaleSetting, Host.Ui.TextScale);
                settings.Save();
                ShowTextScale();
            };
        }
        if (musicSlider is not null)
        {
            musicSlider.ValueChanged += v => SoundManager.Instance?.SetVolume(v);
        }
        if (effectsSlider is not null)
        {
            effectsSlider.ValueChanged += v => SoundManager.Instance?.SetSoundEffectVolume(v);
        }
        if (soundToggle is not null)
        {
            soundToggle.ValueChanged += on => SoundManager.Instance?.ToggleAudio(on);
        }
    }

    protected override void OnUpdate()
    {
        if (ClosesOnEscape && IsOpen && Host.Input.WasPressed(Key.Escape))
        {
            Close();
        }
    }

    /// <summary>Shows the controls at the current volumes.</summary>
    public void Open()
    {
        if (SoundManager.Instance is { } sound)
        {
            // Echoing the current values back to the manager changes nothing.
            if (musicSlider is not null)
            {
                musicSlider.Value = sound.MusicVolume;
            }
            if (effectsSlider is not null)
            {
                effectsSlider.Value = sound.SoundEffectVolume;
            }
            if (soundToggle is not null)
            {
                soundToggle.IsOn = !sound.IsMuted;
            }
        }
        IsOpen = true;
        // Opened from the keyboard, the keyboard moves into the panel once it has grown.
        var fromKeyboard = Host.Ui.KeyboardFocus is not null;
        Tween.KillAll(SceneObject);
        Tween.Scale(Transform, Vector3.One, ScaleSeconds).SetEase(Ease.OutBack).OnComplete(() =>
        {
            if (fromKeyboard)
            {
                Host.Ui.FocusControl(musicSlider);
            }
        });
    }

    public void Close()
    {
        IsOpen = false;
        Tween.KillAll(SceneObject);
        Tween.Scale(Transform, Vector3.Zero, ScaleSeconds).SetEase(Ease.Linear);
    }

    private void ShowTextScale()
    {
        var scale = Host.Ui.TextScale;
        textSizeValue?.SetPlain(string.Create(CultureInfo.InvariantCulture, $"{MathF.Round(scale * 100)} %"));
        if (textSizeSlider is not null)
        {
            textSizeSlider.Value = (scale - UiSystem.MinTextScale) / (UiSystem.MaxTextScale - UiSystem.MinTextScale);
        }
    }

    // A row with a toggle in the name cell and its label beside it.
    private static Toggle ToggleIn(SceneObject row, string name, string label)
    {
        var cell = WidgetFactory.Item(row.Host, name + "Cell", row, V.NameCellSize);
        var toggle = WidgetFactory.Item(row.Host, name, cell, V.ToggleSize).AddComponent<Toggle>();
        WidgetFactory.Label(row.Host, name + "Label", row, V.ToggleLabelSize, label, 22, TextAlignment.Left);
        return toggle;
    }

    private static SceneObject Row(SceneObject rows, string name) => WidgetFactory.Row(rows.Host, name, rows, V.RowSize, V.ColumnSpacing);

    private static Text Label(SceneObject row, string name, string value)
    {
        var label = WidgetFactory.Label(row.Host, name, row, V.NameCellSize, value, 22);
        label.Wrap = false; // as the value above
        return label;
    }
}
