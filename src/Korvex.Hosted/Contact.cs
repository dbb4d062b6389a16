namespace Korvex.Hosted;

/// <summary>One entry of the player's address book: its identifier, its display name and its phone numbers in order.</summary>
public sealed record Contact(string Id, string Name, IReadOnlyList<string> Numbers);
