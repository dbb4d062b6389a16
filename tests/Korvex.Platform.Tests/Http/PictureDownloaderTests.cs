using System.Net;
using Korvex.Platform.Http;
using Microsoft.Extensions.Time.Testing;

namespace Korvex.Platform.Tests.Http;

/// <summary>The picture client's limits, over a handler that plays the web's part.</summary>
public sealed class PictureDownloaderTests
{
    private static readonly byte[] s_body = [0x89, 0x50, 0x4E, 0x47];

    public static TheoryData<string, int, string?> Addresses => new()
    {
        // address, redirects the web answers with before the body, the error (null: the body arrives)
        { "https://example.org/p.png", 0, null },
        { "http://example.org/p.png", 3, null },
        { "http://example.org/p.png", 4, "too many redirects" },
        { "file:///etc/passwd", 0, "not an http or https address" },
        { "ftp://example.org/p.png", 0, "not an http or https address" },
        { "not an address", 0, "not an http or https address" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public async Task Only_web_addresses_and_a_few_redirects_are_followed(string uri, int redirects, string? error)
    {
        var web = new Web((request, n) => n < redirects
            ? Redirect($"/hop{n}")
            : new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(s_body) });
        using var pictures = new PictureDownloader(web);

        var reply = await pictures.Get(uri);

        Assert.Equal(error, reply.Error);
        Assert.Equal(error is null ? s_body : null, reply.Body);
    }

    [Fact]
    public async Task A_redirect_away_from_the_web_a_body_too_large_and_an_error_status_are_told_apart()
    {
        using var toFile = new PictureDownloader(new Web((_, _) => Redirect("file:///etc/passwd")));
        Assert.Equal("a redirect to an address that is not http or https", (await toFile.Get("http://example.org/p.png")).Error);

        // No length given: the body is cut off where it passes the limit.
        using var large = new PictureDownloader(new Web((_, _) => new HttpResponseMessage(HttpStatusCode.OK)
        {
            Content = new StreamContent(new MemoryStream(new byte[PictureDownloader.MaxBytes + 1])),
        }));
        Assert.Equal("the picture is larger than 5 MB", (await large.Get("http://example.org/p.png")).Error);

        // An error status is not a failure of the request: whether the body is a picture is the decoder's to say.
        using var missing = new PictureDownloader(new Web((_, _) => new HttpResponseMessage(HttpStatusCode.NotFound) { Content = new ByteArrayContent(s_body) }));
        Assert.Equal(s_body, (await missing.Get("http://example.org/p.png")).Body);
    }

    [Fact]
    public async Task A_request_that_gets_no_answer_gives_up_after_fifteen_seconds()
    {
        var time = new FakeTimeProvider();
        var web = new Web(async (_, _, cancel) =>
        {
            await Task.Delay(Timeout.InfiniteTimeSpan, cancel);
            return new HttpResponseMessage(HttpStatusCode.OK);
        });
        using var pictures = new PictureDownloader(web, time);

        var reply = pictures.Get("http://example.org/p.png");
        await web.Asked.Task;
        time.Advance(TimeSpan.FromSeconds(14));
        Assert.False(reply.IsCompleted);
        time.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal("no answer within 15 seconds", (await reply).Error);
    }

    private static HttpResponseMessage Redirect(string to) =>
        new(HttpStatusCode.Found) { Headers = { Location = new Uri(to, UriKind.RelativeOrAbsolute) } };

    /// <summary>Answers each request in turn; the number is how many came before it.</summary>
    private sealed class Web(Func<HttpRequestMessage, int, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        private int _count;

        public Web(Func<HttpRequestMessage, int, HttpResponseMessage> answer) : this((r, n, _) => Task.FromResult(answer(r, n))) { }

        public TaskCompletionSource Asked { get; } = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Asked.TrySetResult();
            return answer(request, _count++, cancellationToken);
        }
    }
}
