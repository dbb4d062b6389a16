namespace Korvex.Engine.Core;

/// <summary>Null-safe liveness tests: a destroyed object reads as gone at once.</summary>
public static class Liveness
{
    public static bool IsLive(this Component? component) =>
        component is not null && component.IsAlive && component.SceneObject.IsAlive;

    public static bool IsLive(this SceneObject? sceneObject) => sceneObject is not null && sceneObject.IsAlive;
}
