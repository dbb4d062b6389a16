using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Mathematics;
using Korvex.Engine.Tweens;
using Korvex.Engine.UI;

namespace Korvex.Ui;

/// <summary>
/// The sound controls: music and effects volume sliders and the sound toggle, bound to the scene's
/// <see cref="SoundManager"/>. Both scenes build one with <see cref="Create"/> and open it from a control.
/// </summary>
public sealed class SoundPanel : Component
{
    public const string ObjectName = "SoundPanel";
    public const string MusicSliderName = "MusicVolume";
    public const string EffectsSliderName = "EffectsVolume";
    public const string ToggleName = "SoundOn";
    public const string CloseButtonName = "CloseSound";

    private const float ScaleSeconds = 0.3f;

    public Slider? musicSlider;
    public Slider? effectsSlider;
    public Toggle? soundToggle;

    /// <summary>Raised when the panel's own close control is used.</summary>
    public event Action? Closed;

    public bool IsOpen { get; private set; }

    /// <summary>Escape closes the panel; off where a panel controller already routes Escape (the menu).</summary>
    public bool ClosesOnEscape;

    /// <summary>Builds the panel, closed, centred on the canvas.</summary>
    public static SoundPanel Create(EngineHost host, SceneObject? parent = null)
    {
        var root = WidgetFactory.Place(host, ObjectName, parent, WidgetFactory.Centre, Vector2.Zero, new Vector2(460, 320));
        root.AddComponent(new Panel { Color = Color.FromBytes(0x22, 0x26, 0x33), OutlineColor = Color.White, OutlineThickness = 2 });
        root.Transform.LocalScale = Vector3.Zero;
        Label(root, "Title", "Sound", 32, new Vector2(0, 120));
        Label(root, "MusicLabel", "Music", 22, new Vector2(-150, 55));
        Label(root, "EffectsLabel", "Effects", 22, new Vector2(-150, -5));
        var panel = root.AddComponent(new SoundPanel
        {
            musicSlider = Place<Slider>(root, MusicSliderName, new Vector2(60, 55), new Vector2(260, 24)),
            effectsSlider = Place<Slider>(root, EffectsSliderName, new Vector2(60, -5), new Vector2(260, 24)),
            soundToggle = Place<Toggle>(root, ToggleName, new Vector2(-150, -65), new Vector2(32, 32)),
        });
        Label(root, "ToggleLabel", "Sound on", 22, new Vector2(-40, -65));
        var close = Place<Button>(root, CloseButtonName, new Vector2(0, -125), new Vector2(180, 48));
        Label(close.SceneObject, "Label", "Close", 22, Vector2.Zero).Color = Color.Black;
        close.Clicked += () =>
        {
            panel.Close();
            panel.Closed?.Invoke();
        };
        return panel;
    }

    protected override void OnStarted()
    {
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
        Tween.KillAll(SceneObject);
        Tween.Scale(Transform, Vector3.One, ScaleSeconds).SetEase(Ease.OutBack);
    }

    public void Close()
    {
        IsOpen = false;
        Tween.KillAll(SceneObject);
        Tween.Scale(Transform, Vector3.Zero, ScaleSeconds).SetEase(Ease.Linear);
    }

    private static T Place<T>(SceneObject parent, string name, Vector2 position, Vector2 size) where T : Widget, new() =>
        WidgetFactory.Place(parent.Host, name, parent, WidgetFactory.Centre, position, size).AddComponent<T>();

    private static Text Label(SceneObject parent, string name, string value, float size, Vector2 position) =>
        WidgetFactory.Label(parent.Host, name, parent, WidgetFactory.Centre, position, new Vector2(200, 40), value, size);
}
