using Korvex.Engine.Core;
using Korvex.Engine.UI;

namespace Korvex.Social;

/// <summary>The widgets of one row slot of the friends panel, filled with a friend or a contact for the page shown.</summary>
public sealed record FriendRow(SceneObject Root, Text Name, Button Action, Text ActionCaption, ContactItem Item);
