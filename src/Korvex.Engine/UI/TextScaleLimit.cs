using Korvex.Engine.Core;

namespace Korvex.Engine.UI;

/// <summary>
/// Holds the texts of a panel below the screen's text scale: put on a panel by <see cref="TextGrowth"/> when,
/// grown for the scale, it would not fit the canvas even with its rows drawn together.
/// </summary>
public sealed class TextScaleLimit : Component
{
    /// <summary>The largest text scale the panel's texts are drawn at.</summary>
    public float Largest { get; internal set; } = UiSystem.MaxTextScale;

    /// <summary>The text scale a widget on this object is drawn at: the screen's, or less where its panel holds it.</summary>
    public static float For(SceneObject obj)
    {
        var scale = obj.Host.Ui.TextScale;
        for (var node = obj; node is not null; node = node.Parent)
        {
            if (node.GetComponent<TextScaleLimit>() is { } limit)
            {
                scale = MathF.Min(scale, limit.Largest);
            }
        }
        return scale;
    }
}
