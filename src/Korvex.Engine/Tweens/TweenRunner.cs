using Korvex.Engine.Core;

namespace Korvex.Engine.Tweens;

/// <summary>Advances every running tween once per frame.</summary>
public sealed class TweenRunner
{
    internal TweenRunner(Time time) => _ = time;

    internal void Tick()
    {
    }

    /// <summary>Ends every tween that belongs to or aims at the object, without completing it.</summary>
    internal void KillFor(SceneObject target) => _ = target;
}
