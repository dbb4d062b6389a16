namespace Korvex.Scenes;

/// <summary>The menu's social settings: the address its shares carry, and the developer's L key for a game request (off unless switched on).</summary>
public sealed record SocialMenuSettings(Uri? ShareUrl = null, bool GameRequestKey = false);
