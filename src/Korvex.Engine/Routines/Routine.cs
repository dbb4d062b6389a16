using Korvex.Engine.Core;

namespace Korvex.Engine.Routines;

/// <summary>A running iterator routine; its owner is the component that started it.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<object?> body)
    {
        Owner = owner;
        Body = body;
    }

    public Component Owner { get; }
    internal IEnumerator<object?> Body { get; }

    /// <summary>False once the routine has ended or was stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    internal Wait? Waiting { get; set; }
    internal long NotBeforeFrame { get; set; }
    internal double ResumeAt { get; set; }
}
