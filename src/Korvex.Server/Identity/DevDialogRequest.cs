namespace Korvex.Server.Identity;

/// <summary>A game request or share dialog waiting for Send or Cancel.</summary>
public sealed record DevDialogRequest(string Kind, string AppId, string RedirectUri, string? State);
