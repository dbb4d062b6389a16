using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex.Ui;

/// <summary>A loading indicator: turns its rectangle about the axis facing the viewer every frame it is active.</summary>
public sealed class LoadingCircle : Component
{
    /// <summary>The rectangle that turns; taken from the object when the scene starts.</summary>
    public RectTransform? rectComponent;

    /// <summary>Degrees per second.</summary>
    public float rotateSpeed = 200f;

    /// <summary>1 turns in the positive sense, -1 the other way.</summary>
    public int direction = 1;

    protected override void OnStarted() => rectComponent = GetComponent<RectTransform>();

    protected override void OnUpdate()
    {
        if (rectComponent is null)
        {
            return;
        }
        var transform = rectComponent.Transform;
        var angles = transform.LocalEulerAngles;
        // Kept within a turn, so a long wait loses no precision.
        var z = (angles.Z + Host.Time.DeltaTime * rotateSpeed * direction) % 360f;
        transform.LocalEulerAngles = angles with { Z = z };
        Host.Frames.Request(); // it turns every frame, so the window may not wait
    }
}
