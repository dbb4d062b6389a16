using Korvex.Engine.Core;
using Korvex.Engine.Physics;

namespace Korvex.Engine.Tests.Physics;

/// <summary>Writes down the names of the shapes its trigger area reports, with the frame of each report.</summary>
public sealed class TriggerRecorder : Component, ITriggerListener
{
    public List<string> Entered { get; } = [];

    public List<long> Frames { get; } = [];

    public void OnTriggerEnter(Collider other)
    {
        Entered.Add(other.Name);
        Frames.Add(Host.Time.FrameCount);
    }
}
