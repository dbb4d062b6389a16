using Korvex.Engine.Core;

namespace Korvex.Scenes;

/// <summary>A menu card: the panel object, the stack of rows under its title, and the stack at its foot for the way back.</summary>
internal readonly record struct MenuCard(SceneObject Panel, SceneObject Rows, SceneObject Foot);
