using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.UI;
using Korvex.Ui;
using V = Korvex.Scenes.MenuSceneValues;

namespace Korvex.Scenes;

/// <summary>The menu's widget shapes over <see cref="WidgetFactory"/>: cards, and labels, buttons and fields placed by row.</summary>
internal static class MainMenuSceneLayout
{
    /// <summary>A card panel, hidden (scaled to nothing) unless it is shown first.</summary>
    public static SceneObject Card(EngineHost host, string name, SceneObject parent, string title, bool shown, Vector2? size = null)
    {
        var cardSize = size ?? V.CardSize;
        var card = WidgetFactory.Place(host, name, parent, WidgetFactory.Centre, Vector2.Zero, cardSize);
        var panel = WidgetFactory.Panel(card, V.CardColor);
        panel.OutlineColor = V.SecondaryButtonColor;
        panel.OutlineThickness = 2;
        card.Transform.LocalScale = shown ? Vector3.One : Vector3.Zero;
        Label(host, name + "Title", card, title, 32, new Vector2(0, cardSize.Y / 2 - 40));
        return card;
    }

    public static Text Label(EngineHost host, string name, SceneObject parent, string value, float fontSize, Vector2 position, Vector2? size = null)
    {
        var text = WidgetFactory.Label(host, name, parent, WidgetFactory.Centre, position, size ?? new Vector2(500, 44), value, fontSize);
        text.Color = V.TextColor;
        return text;
    }

    /// <summary>A button in a card's row (0 is the first row under the title).</summary>
    public static Button Button(EngineHost host, string name, SceneObject card, int row, string label, Action onClick, bool secondary = false)
    {
        var button = WidgetFactory.Button(host, name, card, WidgetFactory.Centre, RowPosition(row), V.ButtonSize,
            secondary ? V.SecondaryButtonColor : V.ButtonColor, onClick);
        Label(host, name + "Label", button.SceneObject, label, 22, Vector2.Zero, V.ButtonSize).Color = V.ButtonTextColor;
        return button;
    }

    public static InputField Field(EngineHost host, string name, SceneObject card, int row, string placeholder, bool password = false)
    {
        var field = WidgetFactory.Place(host, name, card, WidgetFactory.Centre, RowPosition(row), V.FieldSize).AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.IsPassword = password;
        return field;
    }

    /// <summary>An on/off box with its label, across a card's row.</summary>
    public static Toggle Toggle(EngineHost host, string name, SceneObject card, int row, string label, Action<bool> onChange)
    {
        var row0 = RowPosition(row);
        var toggle = WidgetFactory.Place(host, name, card, WidgetFactory.Centre, row0 with { X = -V.ButtonSize.X / 2 + V.ToggleSize / 2 },
            new Vector2(V.ToggleSize, V.ToggleSize)).AddComponent<Toggle>();
        toggle.ValueChanged += onChange;
        Label(host, name + "Label", card, label, 22, row0 with { X = V.ToggleSize / 2 }, new Vector2(V.ButtonSize.X - V.ToggleSize, V.ToggleSize));
        return toggle;
    }

    private static Vector2 RowPosition(int row) => new(0, V.FirstRow - row * V.RowStep);
}
