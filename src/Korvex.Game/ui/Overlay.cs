using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Tweens;
using Korvex.Engine.UI;
using Korvex.Scenes;
using V = Korvex.Scenes.SocialPanelValues;

namespace Korvex.Ui;

/// <summary>
/// A panel shown over a scene and closed again: built closed (scaled to nothing) in the middle of the canvas,
/// with a shade behind it (its parent) that takes the clicks meant for what lies under it.
/// </summary>
public abstract class Overlay : Component
{
    private const float ScaleSeconds = 0.3f;

    /// <summary>Escape closes the overlay; off where a panel controller already routes Escape (the menu).</summary>
    public bool ClosesOnEscape = true;

    public bool IsOpen { get; private set; }

    /// <summary>Raised whenever the overlay closes, by its own control, Escape or a caller.</summary>
    public event Action? Closed;

    /// <summary>The overlay's root object and card, and the stacks for its rows and its foot.</summary>
    public static (SceneObject Root, SceneObject Rows, SceneObject Foot) Frame(EngineHost host, string name, string title, Vector2 size)
    {
        var shade = WidgetFactory.Fill(host, name + "Shade", null);
        shade.AddComponent(new Panel { Color = V.Shade });
        shade.SetActive(false);
        var root = WidgetFactory.Place(host, name, shade, WidgetFactory.Centre, Vector2.Zero, size);
        root.AddComponent(new Panel { Color = MenuSceneValues.CardColor, OutlineColor = MenuSceneValues.SecondaryButtonColor, OutlineThickness = 2 });
        root.Transform.LocalScale = Vector3.Zero;
        var rows = WidgetFactory.Column(host, name + "Rows", root, StackAlignment.Start, V.Spacing, V.Padding);
        var heading = WidgetFactory.Label(host, name + "Title", rows, V.TitleSize, title, 30);
        heading.Color = MenuSceneValues.TextColor;
        var foot = WidgetFactory.Column(host, name + "Foot", root, StackAlignment.End, V.Spacing, V.Padding);
        return (root, rows, foot);
    }

    /// <summary>A button with its caption, as the next item of a stack.</summary>
    public static Button CaptionedButton(EngineHost host, string name, SceneObject parent, string caption, Action onClick,
        Vector2? size = null, bool secondary = false)
    {
        var box = size ?? V.ButtonSize;
        var button = WidgetFactory.Button(host, name, parent, box, secondary ? MenuSceneValues.SecondaryButtonColor : MenuSceneValues.ButtonColor, onClick);
        WidgetFactory.Label(host, name + "Label", button.SceneObject, box, caption, 20).Color = MenuSceneValues.ButtonTextColor;
        return button;
    }

    /// <summary>A text of the overlay, in its colour.</summary>
    public static Text Line(EngineHost host, string name, SceneObject parent, Vector2 size, float fontSize = 20, TextAlignment alignment = TextAlignment.Center)
    {
        var text = WidgetFactory.Label(host, name, parent, size, "", fontSize, alignment);
        text.Color = MenuSceneValues.TextColor;
        return text;
    }

    /// <summary>The open overlay drawn on top (the one made last), or null when none is open.</summary>
    public static Overlay? TopOpen(EngineHost host) => host.FindAll<Overlay>().LastOrDefault(o => o.IsOpen);

    public void Show()
    {
        IsOpen = true;
        SceneObject.Parent?.SetActive(true);
        Tween.KillAll(SceneObject);
        Tween.Scale(SceneObject.Transform, Vector3.One, ScaleSeconds).SetEase(Ease.OutBack);
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }
        IsOpen = false;
        Tween.KillAll(SceneObject);
        SceneObject.Transform.LocalScale = Vector3.Zero;
        SceneObject.Parent?.SetActive(false);
        OnClosing();
        Closed?.Invoke();
    }

    /// <summary>What the overlay does as it closes, before <see cref="Closed"/> is raised.</summary>
    protected virtual void OnClosing() { }

    protected override void OnUpdate()
    {
        if (IsOpen && ClosesOnEscape && Host.Input.WasPressed(Key.Escape))
        {
            Close();
        }
    }
}
