namespace Korvex.Engine.Core;

/// <summary>Null-safe liveness tests: a destroyed object reads as gone at once.</summary>
public static class Liveness
{
    public static bool IsLive(this Component? component) =>
        component is not null && component.IsAlive && component.SceneObject.IsAlive;

    /// <summary>Live and in this engine: a single instance left by another engine counts as none.</summary>
    public static bool IsLiveIn(this Component? component, EngineHost host) =>
        component.IsLive() && component!.Host == host;

    public static bool IsLive(this SceneObject? sceneObject) => sceneObject is not null && sceneObject.IsAlive;
}
