namespace Korvex.Engine.Core;

/// <summary>A loaded scene: its name and top-level objects.</summary>
public sealed class Scene(string name)
{
    internal List<SceneObject> Roots { get; } = [];

    public string Name { get; } = name;

    public IReadOnlyList<SceneObject> RootObjects => Roots;
}
