using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Desktop.Demo;

/// <summary>Breathes its object's scale between 1 and 1 + <see cref="Amount"/>.</summary>
internal sealed class DemoPulse : Component
{
    public float Amount { get; set; } = 0.06f;

    public float PeriodSeconds { get; set; } = 1.2f;

    protected internal override void OnUpdate()
    {
        var phase = Host.Time.TotalTime / PeriodSeconds * Math.Tau;
        var s = 1f + Amount * (0.5f - 0.5f * (float)Math.Cos(phase));
        Transform.LocalScale = new Vector3(s, s, 1);
    }
}
