using System.Net;
using Korvex.Protocol.Links;
using Korvex.Server.Links;
using Korvex.Testing.Server;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.Server.Tests.Links;

/// <summary>The invitation page and the long links, over HTTP as a browser meets them.</summary>
public sealed class InvitationPageTests : IAsyncLifetime
{
    private readonly LoopbackRoomServer _server = new();
    private readonly HttpClient _browser = new(new HttpClientHandler { AllowAutoRedirect = false });
    private readonly string _origin;

    public InvitationPageTests()
    {
        _origin = $"http://127.0.0.1:{_server.Port}";
        _server.Services.GetRequiredService<LinksOptions>().InvitationHost = _origin;
    }

    [Fact]
    public async Task The_page_shows_the_room_as_text_and_offers_to_open_the_game_under_a_policy_without_script()
    {
        using var reply = await _browser.GetAsync($"{_origin}/index.html?room=abcdefghij");
        var page = await reply.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        Assert.Contains("<strong id=\"room\">abcdefghij</strong>", page);
        var open = DynamicLinkFormat.OpenInGame("korvex", $"{_origin}/index.html?room=abcdefghij");
        Assert.Contains($"href=\"{WebUtility.HtmlEncode(open)}\"", page);
        Assert.DoesNotContain("<script", page, StringComparison.OrdinalIgnoreCase);
        var policy = string.Join(";", reply.Headers.GetValues("Content-Security-Policy"));
        Assert.Contains("default-src 'none'", policy);
        Assert.DoesNotContain("script-src", policy);
    }

    [Theory]
    [InlineData("room=%3Cscript%3Ealert(1)%3C%2Fscript%3E")]
    [InlineData("room=%22%3E%3Cimg%20src%3Dx%20onerror%3Dalert(1)%3E")]
    [InlineData("room=abcdefghij&room=other")]
    [InlineData("room=")]
    [InlineData("gameroom=abcdefghij")]
    public async Task A_page_address_that_names_no_possible_room_repeats_nothing_of_itself(string query)
    {
        using var reply = await _browser.GetAsync($"{_origin}/index.html?{query}");
        var page = await reply.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Equal(InvitationPage.Invalid, page);
    }

    [Fact]
    public async Task A_long_link_leads_to_the_page_of_the_configured_host()
    {
        var link = DynamicLinkFormat.Build(_origin + "/l", $"{_origin}/index.html?room=abcdefghij", "org.example.app", "org.example.app");

        using var reply = await _browser.GetAsync(link);

        Assert.Equal(HttpStatusCode.Redirect, reply.StatusCode);
        Assert.Equal(new Uri($"{_origin}/index.html?room=abcdefghij"), reply.Headers.Location);
    }

    [Theory]
    [InlineData("http://evil.example/index.html?room=abcdefghij")]
    [InlineData("http://127.0.0.1:1/index.html?room=abcdefghij")]
    [InlineData("{origin}@evil.example/index.html?room=abcdefghij")]
    [InlineData("//evil.example/index.html?room=abcdefghij")]
    [InlineData("javascript:alert(1)")]
    [InlineData("{origin}/elsewhere?room=abcdefghij")]
    [InlineData("{origin}/index.html?room=abc&x=1")]
    [InlineData("{origin}/index.html?room=abcdefghij#x")]
    [InlineData("{origin}/index.html?room=%3Cscript%3E")]
    public async Task A_long_link_to_anywhere_else_redirects_nowhere(string deepLink)
    {
        var link = $"{_origin}/l?link={Uri.EscapeDataString(deepLink.Replace("{origin}", _origin))}";

        using var reply = await _browser.GetAsync(link);

        Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        Assert.Null(reply.Headers.Location);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        _browser.Dispose();
        await _server.DisposeAsync();
    }
}
