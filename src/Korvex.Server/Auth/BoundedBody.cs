using System.Text.Json;
using Korvex.Protocol.Auth;
using Microsoft.AspNetCore.Http.Features;

namespace Korvex.Server.Auth;

/// <summary>Reads a request body of at most a given size, refusing larger ones without reading them whole.</summary>
public static class BoundedBody
{
    /// <summary>Most bytes a JSON body of the accounts calls may have.</summary>
    public const int MaxJsonBytes = 16 * 1024;

    /// <param name="tooLarge">The code a larger body is refused with.</param>
    public static async Task<byte[]> Read(HttpRequest request, int maxBytes, AuthErrorCode tooLarge, CancellationToken cancel)
    {
        if (request.ContentLength > maxBytes) throw TooLarge(tooLarge, maxBytes);
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = maxBytes + 1L;
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        try
        {
            while ((read = await request.Body.ReadAsync(chunk, cancel)) > 0)
            {
                if (buffer.Length + read > maxBytes) throw TooLarge(tooLarge, maxBytes);
                buffer.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException)
        {
            // The server's own body limit, set just above ours, tripped first.
            throw TooLarge(tooLarge, maxBytes);
        }
        return buffer.ToArray();
    }

    public static async Task<T> Json<T>(HttpRequest request, CancellationToken cancel) where T : class
    {
        var body = await Read(request, MaxJsonBytes, AuthErrorCode.MalformedRequest, cancel);
        try
        {
            return JsonSerializer.Deserialize<T>(body, JsonSerializerOptions.Web) ?? throw Malformed();
        }
        catch (JsonException)
        {
            throw Malformed();
        }
    }

    private static AuthRefusal Malformed() => AuthRefusal.Input(AuthErrorCode.MalformedRequest, "The request body is not the JSON this call takes");

    private static AuthRefusal TooLarge(AuthErrorCode code, int maxBytes) =>
        AuthRefusal.Input(code, $"The request body is larger than {maxBytes} bytes");
}
