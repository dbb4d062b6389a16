namespace Korvex.Engine.Core;

/// <summary>Creates a scene's objects and wires them together.</summary>
public interface ISceneBuilder
{
    string SceneName { get; }

    void Build(EngineHost host);
}
