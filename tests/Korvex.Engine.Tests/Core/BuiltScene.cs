using Korvex.Engine.Core;

namespace Korvex.Engine.Tests.Core;

/// <summary>A scene whose objects a test builds with a delegate.</summary>
public sealed class BuiltScene(string name, Action<EngineHost> build) : ISceneBuilder
{
    public string SceneName { get; } = name;

    public void Build(EngineHost host) => build(host);
}
