using Korvex.Engine.UI;

namespace Korvex.Scenes;

/// <summary>What the sign-in controller fills on the user panel, and the controls that change with the sign-in.</summary>
internal readonly record struct UserPanelParts(Text DisplayName, Image Photo, Button Account, Button Back);
