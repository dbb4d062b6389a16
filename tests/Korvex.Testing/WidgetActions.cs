using Korvex.Engine.Input;
using Korvex.Engine.UI;

namespace Korvex.Testing;

/// <summary>Working the widgets of a headless game by object name, as a player would.</summary>
public static class WidgetActions
{
    /// <summary>Presses and releases the pointer at the centre of the named widget's rectangle, as drawn.</summary>
    public static void Click(this HeadlessGame game, string name) => game.TapCanvas(RectOf(game, name).Center);

    /// <summary>What the named object's text widget, input field, or the first text beneath it holds.</summary>
    public static string Text(this HeadlessGame game, string name)
    {
        var obj = game.Find(name);
        return obj.GetComponent<Text>()?.Value
            ?? obj.GetComponent<InputField>()?.Value
            ?? obj.GetComponentsInChildren<Text>(includeInactive: true).FirstOrDefault()?.Value
            ?? throw new InvalidOperationException($"'{name}' shows no text.");
    }

    /// <summary>Whether the named object exists, is active and is drawn at more than zero size.</summary>
    public static bool IsShown(this HeadlessGame game, string name)
    {
        if (game.Host.FindObject(name) is not { ActiveInHierarchy: true } obj)
        {
            return false;
        }
        var rect = RectTransform.WorldRectOf(obj);
        return rect.Width > 0 && rect.Height > 0;
    }

    /// <summary>Clicks the named input field and types the text into it.</summary>
    public static void TypeInto(this HeadlessGame game, string name, string text)
    {
        game.Click(name);
        game.Type(text);
    }

    /// <summary>Presses a key while a modifier is held (ctrl+V, shift+Left).</summary>
    public static void PressWith(this HeadlessGame game, Key modifier, Key key)
    {
        game.Host.Input.KeyDown(modifier);
        game.PressKey(key);
        game.Host.Input.KeyUp(modifier);
        game.Frame();
    }

    private static Engine.Mathematics.RectF RectOf(HeadlessGame game, string name) => RectTransform.WorldRectOf(game.Find(name));
}
