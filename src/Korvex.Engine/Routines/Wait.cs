namespace Korvex.Engine.Routines;

/// <summary>What a routine may yield. Yielding null waits one frame.</summary>
public abstract class Wait
{
    /// <summary>Resume in the first later frame whose scaled time reaches now + seconds.</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds);

    /// <summary>Resume after this frame's tweens, before drawing.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume in the first later frame in which the condition holds; checked once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class SecondsWait(float seconds) : Wait
    {
        public float Duration { get; } = seconds;
    }

    internal sealed class EndOfFrameWait : Wait;

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }
}
