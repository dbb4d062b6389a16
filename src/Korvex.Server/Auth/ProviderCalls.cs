using System.Net;
using System.Text.Json;
using Korvex.Protocol.Auth;

namespace Korvex.Server.Auth;

/// <summary>
/// Calls to identity providers: no redirects followed, a time limit, and answers read up to a size
/// limit as JSON. A provider that cannot be reached is a 502 refusal; one that refuses is a bad token.
/// </summary>
public sealed class ProviderCalls(IHttpClientFactory clients, AuthOptions options)
{
    public const string ClientName = "identity-providers";

    /// <returns>The answer's JSON when its status is a success; null when the provider refused.</returns>
    public async Task<JsonDocument?> Send(HttpRequestMessage request, CancellationToken cancel)
    {
        using var client = clients.CreateClient(ClientName);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(options.ProviderTimeout);
        try
        {
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            if (response.StatusCode >= HttpStatusCode.InternalServerError) throw Unreachable();
            var body = await Read(response, timeout.Token);
            if (!response.IsSuccessStatusCode) return null;
            try
            {
                return JsonDocument.Parse(body);
            }
            catch (JsonException)
            {
                throw Unreachable();
            }
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException && !cancel.IsCancellationRequested)
        {
            throw Unreachable();
        }
    }

    private async Task<byte[]> Read(HttpResponseMessage response, CancellationToken cancel)
    {
        if (response.Content.Headers.ContentLength > options.MaxProviderReplyBytes) throw Unreachable();
        await using var stream = await response.Content.ReadAsStreamAsync(cancel);
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel)) > 0)
        {
            if (buffer.Length + read > options.MaxProviderReplyBytes) throw Unreachable();
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    public static AuthRefusal Unreachable() =>
        new(StatusCodes.Status502BadGateway, AuthErrorCode.InvalidToken, "The identity provider could not be asked; try again later");
}
