using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.UI;
using Korvex.Ui;
using V = Korvex.Scenes.MenuSceneValues;

namespace Korvex.Scenes;

/// <summary>The menu's widget shapes over <see cref="WidgetFactory"/>: cards whose rows are stacked, and the labels, buttons and fields in them.</summary>
internal static class MainMenuSceneLayout
{
    /// <summary>A card panel, hidden (scaled to nothing) unless it is shown first; its title is the first row.</summary>
    public static MenuCard Card(EngineHost host, string name, SceneObject parent, string title, bool shown, Vector2? size = null)
    {
        var card = WidgetFactory.Item(host, name, parent, size ?? V.CardSize);
        var panel = WidgetFactory.Panel(card, V.CardColor);
        panel.OutlineColor = V.SecondaryButtonColor;
        panel.OutlineThickness = 2;
        card.Transform.LocalScale = shown ? Vector3.One : Vector3.Zero;
        var rows = Column(host, name + "Rows", card, StackAlignment.Start, V.CardPadding);
        var foot = Column(host, name + "Foot", card, StackAlignment.End, V.CardPadding);
        Label(host, name + "Title", rows, title, 32, V.LabelSize with { Y = V.TitleHeight });
        return new MenuCard(card, rows, foot);
    }

    /// <summary>A stack of rows over the whole of its parent, from the top or from the bottom.</summary>
    public static SceneObject Column(EngineHost host, string name, SceneObject parent, StackAlignment from, Padding padding,
        float spacing = V.RowSpacing) => WidgetFactory.Column(host, name, parent, from, spacing, padding);

    public static Text Label(EngineHost host, string name, SceneObject parent, string value, float fontSize, Vector2? size = null)
    {
        var text = WidgetFactory.Label(host, name, parent, size ?? V.LabelSize, value, fontSize);
        text.Color = V.TextColor;
        return text;
    }

    /// <summary>A button as the next row of a stack.</summary>
    public static Button Button(EngineHost host, string name, SceneObject rows, string label, Action onClick, bool secondary = false, Vector2? size = null)
    {
        var button = WidgetFactory.Button(host, name, rows, size ?? V.ButtonSize,
            secondary ? V.SecondaryButtonColor : V.ButtonColor, onClick);
        Label(host, name + "Label", button.SceneObject, label, 22, size ?? V.ButtonSize).Color = V.ButtonTextColor;
        return button;
    }

    /// <summary>The card's way back, at its foot.</summary>
    public static Button BackButton(EngineHost host, string name, MenuCard card, Action onClick) =>
        Button(host, name, card.Foot, V.Back, onClick, secondary: true);

    public static InputField Field(EngineHost host, string name, SceneObject rows, string placeholder, bool password = false)
    {
        var field = WidgetFactory.Item(host, name, rows, V.FieldSize).AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.IsPassword = password;
        return field;
    }

    /// <summary>An on/off box with its label beside it, as the next row of a stack.</summary>
    public static Toggle Toggle(EngineHost host, string name, SceneObject rows, string label, Action<bool> onChange)
    {
        var row = WidgetFactory.Row(host, name + "Row", rows, V.ButtonSize, V.RowSpacing);
        var toggle = WidgetFactory.Item(host, name, row, new Vector2(V.ToggleSize, V.ToggleSize)).AddComponent<Toggle>();
        toggle.ValueChanged += onChange;
        var text = Label(host, name + "Label", row, label, 22, new Vector2(V.ButtonSize.X - V.ToggleSize - V.RowSpacing, V.ButtonSize.Y));
        text.Alignment = TextAlignment.Left;
        return toggle;
    }
}
