using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Korvex.Protocol.Auth;

namespace Korvex.Server.Tests.Auth;

/// <summary>The accounts calls as a client makes them.</summary>
public static class AuthCalls
{
    public const string Password = "correct horse battery";

    public static string NewEmail() => Names.Unique("player.") + "@example.org";

    public static async Task<Reply> Send(this HttpClient client, HttpMethod method, string path, HttpContent? content = null, string? bearer = null)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        using var response = await client.SendAsync(request);
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.RetryAfter?.Delta);
    }

    public static Task<Reply> Json(this HttpClient client, HttpMethod method, string path, object body, string? bearer = null) =>
        client.Send(method, path, JsonContent.Create(body, body.GetType(), options: JsonSerializerOptions.Web), bearer);

    public static Task<Reply> SignUp(this HttpClient client, string? email, string? password = Password, string? displayName = null) =>
        client.Json(HttpMethod.Post, AuthPaths.SignUp, new SignUpRequest(email, password, displayName));

    public static Task<Reply> SignIn(this HttpClient client, string? email, string? password = Password) =>
        client.Json(HttpMethod.Post, AuthPaths.SignIn, new SignInRequest(email, password));

    public static Task<Reply> Refresh(this HttpClient client, string? refreshToken) =>
        client.Json(HttpMethod.Post, AuthPaths.Refresh, new RefreshRequest(refreshToken));

    public static Task<Reply> SignOut(this HttpClient client, string? refreshToken) =>
        client.Json(HttpMethod.Post, AuthPaths.SignOut, new RefreshRequest(refreshToken));

    public static Task<Reply> Me(this HttpClient client, string? accessToken) =>
        client.Send(HttpMethod.Get, AuthPaths.Me, bearer: accessToken);

    public static Task<Reply> Profile(this HttpClient client, string accessToken, ProfileRequest change) =>
        client.Json(HttpMethod.Patch, AuthPaths.Profile, change, accessToken);

    public static Task<Reply> UploadPhoto(this HttpClient client, string accessToken, byte[] picture, string contentType = "image/png")
    {
        var content = new ByteArrayContent(picture);
        content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        return client.Send(HttpMethod.Post, AuthPaths.Photo, content, accessToken);
    }

    /// <summary>A new account, signed up with the test password.</summary>
    public static async Task<AuthSession> NewAccount(this HttpClient client, string? displayName = null) =>
        (await client.SignUp(NewEmail(), Password, displayName)).Ok<AuthSession>();
}
