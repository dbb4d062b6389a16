namespace Korvex.Social;

/// <summary>One stored friend: the nick name shown and the user id it is known by.</summary>
public readonly record struct Friend(string Nick, string Id);
