namespace Korvex.Engine.Rendering;

/// <summary>The outline a <see cref="ShapeRenderer"/> fills.</summary>
public enum ShapeKind
{
    Box,
    Circle,

    /// <summary>A box with rounded corners (radius from <see cref="ShapeRenderer.CornerRadius"/>).</summary>
    RoundedBox,

    /// <summary>A circle's outer band (width from <see cref="ShapeRenderer.RingWidth"/>); the middle shows what lies below.</summary>
    Ring,
}
