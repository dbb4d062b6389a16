namespace Korvex.Protocol.Auth;

public sealed record SignUpRequest(string? Email, string? Password, string? DisplayName = null);
