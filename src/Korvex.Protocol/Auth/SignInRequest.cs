namespace Korvex.Protocol.Auth;

public sealed record SignInRequest(string? Email, string? Password);
