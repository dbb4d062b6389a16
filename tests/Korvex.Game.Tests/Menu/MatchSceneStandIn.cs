using Korvex.Engine.Core;
using Korvex.Scenes;

namespace Korvex.Game.Tests.Menu;

/// <summary>An empty scene under the match scene's name, so the menu can be driven up to loading it.</summary>
public sealed class MatchSceneStandIn : ISceneBuilder
{
    public string SceneName => SceneNames.Match;

    public void Build(EngineHost host) => host.CreateObject("MatchStandIn");
}
