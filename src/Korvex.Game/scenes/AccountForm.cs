using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex.Scenes;

/// <summary>One side of the account forms' flip: its panel, its fields (a user name on the sign-up side only) and its switch button.</summary>
internal readonly record struct AccountForm(SceneObject Panel, InputField Email, InputField Password, InputField? UserName, SceneObject Switch);
