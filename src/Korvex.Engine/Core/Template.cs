namespace Korvex.Engine.Core;

/// <summary>A recipe for an object: every copy is built afresh by the same code.</summary>
public sealed class Template(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;

    internal void BuildInto(SceneObject target) => build(target);
}
