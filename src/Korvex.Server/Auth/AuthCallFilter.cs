using System.Globalization;
using Korvex.Protocol.Auth;

namespace Korvex.Server.Auth;

/// <summary>Counts each accounts call against its client address, and answers refusals with their code and message.</summary>
public sealed class AuthCallFilter(AttemptLimiter limiter) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        try
        {
            await limiter.CountCall(context.HttpContext.Connection.RemoteIpAddress?.ToString() ?? "");
            return await next(context);
        }
        catch (AuthRefusal refusal)
        {
            if (refusal.RetryAfter is { } wait)
            {
                var seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
                context.HttpContext.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            }
            return Results.Json(new AuthError(refusal.Code, refusal.Message), statusCode: refusal.Status);
        }
    }
}
