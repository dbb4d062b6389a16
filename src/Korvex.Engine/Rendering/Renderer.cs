using Korvex.Engine.Core;

namespace Korvex.Engine.Rendering;

/// <summary>A component that draws. World renderers go through the camera; canvas renderers (widgets) draw on top.</summary>
public abstract class Renderer : Component
{
    /// <summary>Order among world renderers; higher draws later. Canvas renderers draw in hierarchy order.</summary>
    public int SortingOrder { get; set; }

    /// <summary>True for widgets laid out in canvas units.</summary>
    public virtual bool DrawsOnCanvas => false;

    /// <summary>Draws the current state; must not change it.</summary>
    public abstract void Draw(IDrawContext context, Camera? camera);
}
