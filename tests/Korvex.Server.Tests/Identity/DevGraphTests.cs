using System.Net;
using System.Text.Json;
using Korvex.Server.Identity;
using Korvex.Server.Tests.Auth;
using Korvex.Testing.Server;
using Microsoft.Extensions.DependencyInjection;
using StbImageSharp;

namespace Korvex.Server.Tests.Identity;

[Collection(AuthCollection.Name)]
public sealed class DevGraphTests(AuthServers servers)
{

    [Theory]
    [InlineData(TestUsers.Mira, "Mira")]
    [InlineData(TestUsers.Anna, "Anna Maria")]
    [InlineData(TestUsers.Nameless, "")]
    public async Task Me_answers_the_fields_asked_for_and_nothing_more(string user, string firstName)
    {
        var (server, token) = await SignedIn(user);
        using var http = server.Client();

        var me = await Get(http, $"/idp/facebook/me?fields=first_name&access_token={token}");

        Assert.Equal(HttpStatusCode.OK, me.Status);
        Assert.Equal([("id", user), ("first_name", firstName)], me.Body.EnumerateObject().Select(p => (p.Name, p.Value.GetString()!)));
    }

    public static TheoryData<string, HttpStatusCode, int> Errors => new()
    {
        { "/idp/facebook/me?fields=first_name", HttpStatusCode.Unauthorized, 190 },
        { "/idp/facebook/me?fields=first_name&access_token=made-up", HttpStatusCode.Unauthorized, 190 },
        { "/idp/facebook/me/friends", HttpStatusCode.Unauthorized, 190 },
        { "/idp/facebook/me?fields=first_name,password&access_token={token}", HttpStatusCode.BadRequest, 100 },
        { "/idp/facebook/999/picture", HttpStatusCode.NotFound, 803 },
        { "/idp/facebook/debug_token?input_token={token}&access_token=korvex-dev|wrong", HttpStatusCode.Unauthorized, 190 },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public async Task Failures_have_the_graph_error_shape(string path, HttpStatusCode status, int code)
    {
        var (server, token) = await SignedIn(TestUsers.Mira);
        using var http = server.Client();

        var answer = await Get(http, path.Replace("{token}", token));

        Assert.Equal(status, answer.Status);
        var error = answer.Body.GetProperty("error");
        Assert.Equal(code, error.GetProperty("code").GetInt32());
        Assert.Equal("OAuthException", error.GetProperty("type").GetString());
        Assert.False(string.IsNullOrEmpty(error.GetProperty("message").GetString()));
    }

    [Fact]
    public async Task Friends_come_in_data_with_pictures_of_the_size_asked_for()
    {
        var (server, token) = await SignedIn(TestUsers.Mira);
        using var http = server.Client();

        var friends = await Get(http, $"/idp/facebook/me/friends?fields=id,first_name,picture.width(128).height(128)&limit=100&access_token={token}");

        var data = friends.Body.GetProperty("data").EnumerateArray().ToList();
        Assert.Equal([TestUsers.Tomas, TestUsers.Anna, TestUsers.Zed], data.Select(f => f.GetProperty("id").GetString()));
        Assert.Equal("<b>Zed</b> & \"Co\"", data[2].GetProperty("first_name").GetString());
        Assert.Equal(3, friends.Body.GetProperty("summary").GetProperty("total_count").GetInt32());
        var picture = data[0].GetProperty("picture").GetProperty("data");
        Assert.Equal(128, picture.GetProperty("width").GetInt32());
        Assert.Equal((128, 128), await PictureSize(http, picture.GetProperty("url").GetString()!));
        var first = await Get(http, $"/idp/facebook/me/friends?limit=1&access_token={token}");
        Assert.Single(first.Body.GetProperty("data").EnumerateArray());
    }

    [Theory]
    [InlineData("/idp/facebook/me/picture?type=square&height=128&width=128&access_token={token}", 128)]
    [InlineData("/idp/facebook/100000000000002/picture?width=128&height=128", 128)]
    [InlineData("/idp/facebook/100000000000002/picture?width=5000", 1024)]
    [InlineData("/idp/facebook/100000000000002/picture", 50)]
    public async Task A_picture_redirects_to_a_PNG_of_the_size_asked_for_within_bounds(string path, int side)
    {
        var (server, token) = await SignedIn(TestUsers.Mira);
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { BaseAddress = new Uri(server.Origin) };

        using var redirect = await http.GetAsync(path.Replace("{token}", token));

        Assert.Equal(HttpStatusCode.Redirect, redirect.StatusCode);
        Assert.Equal((side, side), await PictureSize(http, redirect.Headers.Location!.ToString()));
    }

    [Fact]
    public async Task Token_inspection_tells_our_app_whose_token_it_is_and_for_which_app()
    {
        var (server, token) = await SignedIn(TestUsers.Mira);
        using var http = server.Client();
        var secret = server.Services.GetRequiredService<DevClients>().Secret;

        var valid = (await Get(http, $"/idp/facebook/debug_token?input_token={token}&access_token={IdentityOptions.ClientId}|{secret}")).Body.GetProperty("data");
        var invalid = (await Get(http, $"/idp/facebook/debug_token?input_token=made-up&access_token={IdentityOptions.ClientId}|{secret}")).Body.GetProperty("data");

        Assert.True(valid.GetProperty("is_valid").GetBoolean());
        Assert.Equal(IdentityOptions.ClientId, valid.GetProperty("app_id").GetString());
        Assert.Equal(TestUsers.Mira, valid.GetProperty("user_id").GetString());
        Assert.False(invalid.GetProperty("is_valid").GetBoolean());
        Assert.Equal(190, invalid.GetProperty("error").GetProperty("code").GetInt32());
    }

    [Fact]
    public async Task A_game_request_returns_its_id_and_the_recipients_ticked()
    {
        var server = await servers.Get(AccountStoreKind.Sqlite);
        using var pages = new ProviderPages();

        var sent = await pages.Dialog(Dialog(server, "apprequests", "message=Come%20play"), send: true, TestUsers.Tomas, TestUsers.Zed);

        Assert.Equal(HttpStatusCode.Redirect, sent.Status);
        Assert.False(string.IsNullOrEmpty(sent["request"]));
        Assert.Equal((TestUsers.Tomas, TestUsers.Zed), (sent["to[0]"], sent["to[1]"]));
        Assert.Null(sent["to[2]"]);
    }

    [Theory]
    [InlineData("apprequests", "message=Come%20play")]
    [InlineData("share", "href=https%3A%2F%2Fexample.org%2Fplay")]
    [InlineData("feed", "link=https%3A%2F%2Fexample.org%2Fplay")]
    public async Task A_cancelled_dialog_says_so_at_the_redirect_address_and_gives_no_id(string kind, string query)
    {
        var server = await servers.Get(AccountStoreKind.Sqlite);
        using var pages = new ProviderPages();

        var cancelled = await pages.Dialog(Dialog(server, kind, query) + "&state=s1", send: false);

        Assert.Equal("4201", cancelled["error_code"]);
        Assert.Equal("s1", cancelled["state"]);
        Assert.Null(cancelled["request"] ?? cancelled["post_id"]);
    }

    [Fact]
    public async Task A_share_returns_a_post_id_and_a_dialog_goes_back_only_to_a_registered_address()
    {
        var server = await servers.Get(AccountStoreKind.Sqlite);
        using var pages = new ProviderPages();

        var shared = await pages.Dialog(Dialog(server, "share", "href=https%3A%2F%2Fexample.org%2Fplay"), send: true);
        var elsewhere = await pages.Dialog(
            $"{server.Origin}/idp/facebook/dialog/share?app_id={IdentityOptions.ClientId}&redirect_uri=http%3A%2F%2Fexample.org%2Fcallback", send: true);

        Assert.False(string.IsNullOrEmpty(shared["post_id"]));
        Assert.Equal((HttpStatusCode.BadRequest, null), (elsewhere.Status, elsewhere.Location));
    }

    [Fact]
    public async Task App_events_are_kept_newest_first_out_within_the_bound()
    {
        await using var server = await AuthServer.Start(AccountStoreKind.Sqlite, settings: new Dictionary<string, string> { ["Identity:MaxEvents"] = "3" });
        using var http = server.Client();
        async Task<HttpStatusCode> Log(string events)
        {
            using var response = await http.PostAsync($"/idp/facebook/{IdentityOptions.ClientId}/activities",
                new FormUrlEncodedContent(new Dictionary<string, string> { ["event"] = "CUSTOM_APP_EVENTS", ["custom_events"] = events }));
            return response.StatusCode;
        }

        for (var i = 1; i <= 5; i++)
        {
            Assert.Equal(HttpStatusCode.OK, await Log($"[{{\"_eventName\":\"match_won\",\"_valueToSum\":{i},\"stake\":\"ranked\"}}]"));
        }
        Assert.Equal(HttpStatusCode.BadRequest, await Log("[{\"_valueToSum\":1}]"));
        Assert.Equal(HttpStatusCode.BadRequest, await Log("not json"));

        var kept = server.Services.GetRequiredService<DevEventSink>().Events(IdentityOptions.ClientId);
        Assert.Equal([3.0, 4.0, 5.0], kept.Select(e => e.ValueToSum!.Value));
        Assert.All(kept, e => Assert.Equal("ranked", e.Parameters.GetProperty("stake").GetString()));
    }

    private async Task<(AuthServer Server, string Token)> SignedIn(string user)
    {
        var server = await servers.Get(AccountStoreKind.Sqlite);
        using var pages = new ProviderPages();
        return (server, await new DevFlow(server, DevIssuer.Facebook).Token(pages, user, "access_token"));
    }

    private static string Dialog(AuthServer server, string kind, string query) =>
        $"{server.Origin}/idp/facebook/dialog/{kind}?app_id={IdentityOptions.ClientId}&redirect_uri=http%3A%2F%2F127.0.0.1%3A4321%2Fcallback&{query}";

    private static async Task<(HttpStatusCode Status, JsonElement Body)> Get(HttpClient http, string path)
    {
        using var response = await http.GetAsync(path);
        return (response.StatusCode, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone());
    }

    private static async Task<(int, int)> PictureSize(HttpClient http, string url)
    {
        var image = ImageResult.FromMemory(await http.GetByteArrayAsync(url));
        return (image.Width, image.Height);
    }
}
