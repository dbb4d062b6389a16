using Korvex.Protocol.Auth;

namespace Korvex.Server.Auth;

/// <summary>A refused accounts call: the HTTP status, the code and message of its body, and when to try again.</summary>
public sealed class AuthRefusal(int status, AuthErrorCode code, string message, TimeSpan? retryAfter = null) : Exception(message)
{
    public int Status { get; } = status;
    public AuthErrorCode Code { get; } = code;
    public TimeSpan? RetryAfter { get; } = retryAfter;

    public static AuthRefusal Input(AuthErrorCode code, string message) => new(StatusCodes.Status400BadRequest, code, message);

    public static AuthRefusal Credentials(AuthErrorCode code, string message) => new(StatusCodes.Status401Unauthorized, code, message);

    public static AuthRefusal BadToken() => Credentials(AuthErrorCode.InvalidToken, "The token is invalid or has expired");

    public static AuthRefusal TooMany(TimeSpan retryAfter) =>
        new(StatusCodes.Status429TooManyRequests, AuthErrorCode.TooManyRequests, "Too many attempts, try again later", retryAfter);
}
