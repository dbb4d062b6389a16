using System.Net;
using Korvex.Hosted;

namespace Korvex.Platform.Http;

/// <summary>
/// Picture requests over HTTP: redirects are followed here, at most <see cref="MaxRedirects"/> and only to
/// http or https, the body is read up to <see cref="MaxBytes"/>, and the whole request gives up after
/// <see cref="GiveUpAfter"/>. A photo address comes from another player, so nothing about it is trusted.
/// </summary>
public sealed class PictureDownloader : IPictureDownloader, IDisposable
{
    public const int MaxRedirects = 3;
    public const int MaxBytes = 5 * 1024 * 1024;
    public static readonly TimeSpan GiveUpAfter = TimeSpan.FromSeconds(15);

    private readonly HttpClient _http;
    private readonly TimeProvider _time;

    public PictureDownloader(HttpMessageHandler? handler = null, TimeProvider? time = null)
    {
        _http = new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false }, disposeHandler: true)
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        _time = time ?? TimeProvider.System;
    }

    public async Task<PictureDownload> Get(string uri)
    {
        using var giveUp = new CancellationTokenSource(GiveUpAfter, _time);
        try
        {
            if (!IsWebAddress(uri, out var address)) return PictureDownload.Failed("not an http or https address");
            for (var redirects = 0; ; redirects++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Get, address);
                using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, giveUp.Token);
                if (IsRedirect(response.StatusCode))
                {
                    if (redirects == MaxRedirects) return PictureDownload.Failed("too many redirects");
                    var next = response.Headers.Location;
                    if (next is null || !IsWebAddress(new Uri(address, next).AbsoluteUri, out address))
                        return PictureDownload.Failed("a redirect to an address that is not http or https");
                    continue;
                }
                if (response.Content.Headers.ContentLength > MaxBytes) return PictureDownload.Failed("the picture is larger than 5 MB");
                return await ReadBody(response, giveUp.Token);
            }
        }
        catch (OperationCanceledException)
        {
            return PictureDownload.Failed("no answer within 15 seconds");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UriFormatException)
        {
            return PictureDownload.Failed(e.Message);
        }
    }

    public void Dispose() => _http.Dispose();

    // A reply with an error status still has its body read: whether it is a picture is for the decoder to say.
    private static async Task<PictureDownload> ReadBody(HttpResponseMessage response, CancellationToken cancel)
    {
        await using var body = await response.Content.ReadAsStreamAsync(cancel);
        using var kept = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(buffer, cancel)) > 0)
        {
            if (kept.Length + read > MaxBytes) return PictureDownload.Failed("the picture is larger than 5 MB");
            kept.Write(buffer, 0, read);
        }
        return new PictureDownload(kept.ToArray(), null);
    }

    private static bool IsWebAddress(string uri, out Uri address) =>
        Uri.TryCreate(uri, UriKind.Absolute, out address!) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps);

    private static bool IsRedirect(HttpStatusCode status) => (int)status is >= 300 and < 400 && status != HttpStatusCode.NotModified;
}
