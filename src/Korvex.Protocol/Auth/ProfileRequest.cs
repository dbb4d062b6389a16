namespace Korvex.Protocol.Auth;

/// <summary>A profile change; a null field is left as it is, an empty photo address removes the photo.</summary>
public sealed record ProfileRequest(string? DisplayName = null, string? PhotoUrl = null);
