using System.Text.Json.Serialization;

namespace Korvex.Server.Identity;

/// <summary>The JSON body of an OAuth 2.0 error answer (RFC 6749 section 5.2).</summary>
public sealed record OAuthError(
    [property: JsonPropertyName("error")] string Error,
    [property: JsonPropertyName("error_description")] string? Description = null)
{
    public IResult Result(int status = StatusCodes.Status400BadRequest) => Results.Json(this, statusCode: status);
}
