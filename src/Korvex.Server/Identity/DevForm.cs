using Microsoft.AspNetCore.Http.Features;

namespace Korvex.Server.Identity;

/// <summary>Reads the small form posts of the development provider, refusing large ones.</summary>
public static class DevForm
{
    private const int MaxBytes = 16 * 1024;

    private static readonly FormOptions Limits = new()
    {
        BufferBody = false, MultipartBodyLengthLimit = MaxBytes, ValueCountLimit = 64, ValueLengthLimit = 4096, KeyLengthLimit = 64,
    };

    /// <returns>The fields, or null when the body is not a form within the limits.</returns>
    public static async Task<IFormCollection?> Read(HttpRequest request, CancellationToken cancel)
    {
        if (!request.HasFormContentType || request.ContentLength > MaxBytes) return null;
        if (request.HttpContext.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = MaxBytes;
        try
        {
            return await request.ReadFormAsync(Limits, cancel);
        }
        catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
        {
            return null;
        }
    }
}
