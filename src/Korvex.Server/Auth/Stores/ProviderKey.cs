namespace Korvex.Server.Auth.Stores;

/// <summary>A provider's identity as accounts are keyed by it: the provider's name and its subject for the user.</summary>
public sealed record ProviderKey(string Provider, string Subject);
