using Korvex.Engine.Core;

namespace Korvex.Desktop.Demo;

/// <summary>Turns its object about the view axis at a steady rate.</summary>
internal sealed class DemoSpin : Component
{
    public float DegreesPerSecond { get; set; } = 45f;

    protected internal override void OnUpdate()
    {
        var e = Transform.LocalEulerAngles;
        Transform.LocalEulerAngles = e with { Z = (e.Z + DegreesPerSecond * Host.Time.DeltaTime) % 360f };
    }
}
