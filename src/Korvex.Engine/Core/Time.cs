namespace Korvex.Engine.Core;

/// <summary>Frame time: scaled and real, totals and the frame count.</summary>
public sealed class Time
{
    /// <summary>Multiplies the passage of scaled time; 0 pauses it.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the engine started, at the beginning of this frame.</summary>
    public double TotalTime { get; private set; }

    public double RealTime { get; private set; }

    public long FrameCount { get; private set; }

    // Float seconds that add up to a moment may fall a hair short of it in double; 10 µs still counts.
    private const double ReachTolerance = 1e-5;

    /// <summary>Whether scaled time has reached the moment (timed waits and tweens end in that frame).</summary>
    internal bool HasReached(double moment) => TotalTime >= moment - ReachTolerance;

    internal void Advance(float realDelta)
    {
        UnscaledDeltaTime = realDelta;
        DeltaTime = realDelta * TimeScale;
        TotalTime += DeltaTime;
        RealTime += realDelta;
        FrameCount++;
    }
}
