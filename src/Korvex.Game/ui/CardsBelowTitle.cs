using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex.Ui;

/// <summary>
/// Keeps the menu's cards clear of the title over them: when the card shown has grown with the text size
/// into the title, the cards move down, as far as the canvas's bottom edge lets them.
/// </summary>
public sealed class CardsBelowTitle : Component
{
    private const float Gap = 4;

    /// <summary>The menu's title, whose bottom edge the cards stay under.</summary>
    public Text? Title;

    protected override void OnUpdate()
    {
        var rect = GetComponent<RectTransform>();
        if (Title is null || rect is null)
        {
            return;
        }
        var tallest = 0f;
        foreach (var card in SceneObject.Children)
        {
            if (card.ActiveSelf && card.Transform.LocalScale.Y > 0 && card.GetComponent<RectTransform>() is { } cardRect)
            {
                tallest = MathF.Max(tallest, cardRect.SizeDelta.Y);
            }
        }
        // The cards are centred on the canvas as written; moved only by what a tall one needs.
        var half = Host.Screen.CanvasSize.Y / 2;
        var titleBottom = Title.SceneObject.GetComponent<RectTransform>()!.LayoutRect.Bottom;
        var down = Math.Clamp(titleBottom + Gap - (half - tallest / 2), 0, MathF.Max(0, half - tallest / 2));
        rect.AnchoredPosition = new Vector2(0, -down);
    }
}
