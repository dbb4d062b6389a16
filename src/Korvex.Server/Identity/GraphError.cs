namespace Korvex.Server.Identity;

/// <summary>The graph API's error answer: <c>{"error": {"message", "type", "code", "fbtrace_id"}}</c>.</summary>
public static class GraphError
{
    public const int InvalidToken = 190;
    public const int InvalidParameter = 100;
    public const int UnknownAlias = 803;

    public static IResult Result(int code, string message, int status = StatusCodes.Status400BadRequest) =>
        Results.Json(new { error = new { message, type = "OAuthException", code, fbtrace_id = Korvex.Server.Auth.RandomText.Create(8) } }, statusCode: status);

    public static IResult BadToken() => Result(InvalidToken, "Invalid OAuth access token.", StatusCodes.Status401Unauthorized);
}
