using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.UI;
using V = Korvex.Scenes.MenuSceneValues;

namespace Korvex.Scenes;

/// <summary>The widget shapes the menu is made of: cards, labels, buttons and fields placed by row.</summary>
internal static class MainMenuSceneLayout
{
    public static SceneObject Place(EngineHost host, string name, SceneObject? parent, Vector2 position, Vector2 size)
    {
        var obj = host.CreateObject(name, parent);
        obj.AddComponent(new RectTransform { AnchoredPosition = position, SizeDelta = size });
        return obj;
    }

    public static SceneObject FullCanvas(EngineHost host, string name, SceneObject? parent = null)
    {
        var obj = host.CreateObject(name, parent);
        obj.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        return obj;
    }

    /// <summary>A card panel, hidden (scaled to nothing) unless it is shown first.</summary>
    public static SceneObject Card(EngineHost host, string name, SceneObject parent, string title, bool shown, Vector2? size = null)
    {
        var card = Place(host, name, parent, Vector2.Zero, size ?? V.CardSize);
        card.AddComponent(new Panel { Color = V.CardColor, OutlineColor = V.SecondaryButtonColor, OutlineThickness = 2 });
        card.Transform.LocalScale = shown ? Vector3.One : Vector3.Zero;
        Label(host, name + "Title", card, title, 32, new Vector2(0, (size ?? V.CardSize).Y / 2 - 40));
        return card;
    }

    public static Text Label(EngineHost host, string name, SceneObject parent, string value, float fontSize, Vector2 position, Vector2? size = null)
    {
        var text = Place(host, name, parent, position, size ?? new Vector2(500, 44)).AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = V.TextColor;
        text.Alignment = TextAlignment.Center;
        return text;
    }

    /// <summary>A button in a card's row (0 is the first row under the title).</summary>
    public static Button Button(EngineHost host, string name, SceneObject card, int row, string label, Action onClick, bool secondary = false)
    {
        var obj = Place(host, name, card, RowPosition(row), V.ButtonSize);
        var button = obj.AddComponent(new Button { Color = secondary ? V.SecondaryButtonColor : V.ButtonColor });
        button.Clicked += onClick;
        Label(host, name + "Label", obj, label, 22, Vector2.Zero, V.ButtonSize).Color = V.ButtonTextColor;
        return button;
    }

    public static InputField Field(EngineHost host, string name, SceneObject card, int row, string placeholder, bool password = false)
    {
        var field = Place(host, name, card, RowPosition(row), V.FieldSize).AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.IsPassword = password;
        return field;
    }

    /// <summary>An on/off box with its label, across a card's row.</summary>
    public static Toggle Toggle(EngineHost host, string name, SceneObject card, int row, string label, Action<bool> onChange)
    {
        var row0 = RowPosition(row);
        var toggle = Place(host, name, card, row0 with { X = -V.ButtonSize.X / 2 + V.ToggleSize / 2 }, new Vector2(V.ToggleSize, V.ToggleSize))
            .AddComponent<Toggle>();
        toggle.ValueChanged += onChange;
        Label(host, name + "Label", card, label, 22, row0 with { X = V.ToggleSize / 2 }, new Vector2(V.ButtonSize.X - V.ToggleSize, V.ToggleSize));
        return toggle;
    }

    private static Vector2 RowPosition(int row) => new(0, V.FirstRow - row * V.RowStep);
}
