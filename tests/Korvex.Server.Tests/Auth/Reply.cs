using System.Net;
using System.Text.Json;
using Korvex.Protocol.Auth;

namespace Korvex.Server.Tests.Auth;

/// <summary>An accounts call's answer: status, body and the Retry-After header.</summary>
public sealed record Reply(HttpStatusCode Status, string Body, TimeSpan? RetryAfter)
{
    public T As<T>() => JsonSerializer.Deserialize<T>(Body, JsonSerializerOptions.Web)
        ?? throw new InvalidOperationException($"no {typeof(T).Name} in {Body}");

    public AuthErrorCode Code => As<AuthError>().Code;

    /// <summary>The body as the type, after checking the call succeeded.</summary>
    public T Ok<T>()
    {
        Assert.True(Status == HttpStatusCode.OK, $"{(int)Status}: {Body}");
        return As<T>();
    }

    /// <summary>Checks status and code of a refusal.</summary>
    public void Refused(HttpStatusCode status, AuthErrorCode code)
    {
        Assert.True(Status == status, $"expected {(int)status}, got {(int)Status}: {Body}");
        Assert.Equal(code, Code);
    }
}
