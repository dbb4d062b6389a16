using System.Numerics;
using Korvex.Engine.Core;
using Korvex.Engine.Rendering;

namespace Korvex.Ui;

/// <summary>
/// Scales its object's sprite to the main camera's view once, when the scene starts, and puts it at the
/// world origin: by width on a landscape or square view, by height on a portrait one. Later changes of
/// the window's shape do not rescale it.
/// </summary>
public sealed class SpriteScaler : Component
{
    /// <summary>The sprite covers this many half-heights of the view (2.5: a quarter more than the view).</summary>
    public float scaleFactor = 2.5f;

    protected override void OnStarted()
    {
        if (Host.MainCamera is not { } camera || GetComponent<SpriteRenderer>()?.Sprite is not { } sprite)
        {
            return;
        }
        var height = camera.OrthographicSize * scaleFactor;
        var width = height * camera.Aspect;
        var size = sprite.WorldSize;
        var factor = width >= height ? width / size.X : height / size.Y;
        var scale = Transform.LocalScale;
        Transform.LocalScale = new Vector3(scale.X * factor, scale.Y * factor, 0);
        Transform.Position = Vector3.Zero;
    }
}
