using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.WebUtilities;

namespace Korvex.Server.Identity;

/// <summary>
/// The OpenID Connect side of each development issuer under /idp/{name}: discovery, JWKS (and a key
/// rotation), the login page behind the authorization endpoint, the token, revocation and user-info
/// endpoints, and the users' pictures.
/// </summary>
public static class DevProviderEndpoints
{
    private const int MaxParameter = 512;

    public static void Map(RouteGroupBuilder idp)
    {
        var issuers = idp.MapGroup("/{name}");
        issuers.MapGet("/.well-known/openid-configuration", (string name, DevOrigin origin) =>
            DevIssuer.Find(name) is { } issuer ? Results.Json(Discovery(origin.IssuerOf(issuer), issuer)) : Results.NotFound());
        issuers.MapGet("/jwks", (string name, DevSigningKeys keys) =>
            DevIssuer.Find(name) is { } issuer ? Results.Json(new { keys = keys.Jwks(issuer) }) : Results.NotFound());
        issuers.MapPost("/rotate", (string name, DevSigningKeys keys) =>
            DevIssuer.Find(name) is { } issuer ? Results.Json(new { kid = keys.Rotate(issuer) }) : Results.NotFound());
        issuers.MapGet("/authorize", Authorize);
        issuers.MapPost("/authorize", Choose);
        issuers.MapPost("/token", Token);
        issuers.MapPost("/revoke", Revoke);
        issuers.MapGet("/userinfo", (string name, HttpRequest request, DevAuthority authority) =>
            DevIssuer.Find(name) is { } issuer && authority.Inspect(Bearer(request)) is { } token && token.Issuer == issuer
                ? Results.Json(new
                {
                    sub = token.User.Id, name = token.User.Name, given_name = token.User.FirstName, family_name = token.User.LastName,
                    email = token.User.Email, email_verified = token.User.EmailVerified,
                })
                : Results.Json(new OAuthError("invalid_token"), statusCode: StatusCodes.Status401Unauthorized));
        issuers.MapGet("/picture/{id}", (string name, string id, int? width, int? height) =>
            DevIssuer.Find(name) is not null && DevUser.Find(id) is { } user
                ? Results.Bytes(DevPictures.Png(user, DevPictures.Side(width, height)), "image/png")
                : Results.NotFound());
    }

    private static object Discovery(string issuer, DevIssuer dev) => new Dictionary<string, object>
    {
        ["issuer"] = issuer,
        ["authorization_endpoint"] = issuer + "/authorize",
        ["token_endpoint"] = issuer + "/token",
        ["userinfo_endpoint"] = issuer + "/userinfo",
        ["jwks_uri"] = issuer + "/jwks",
        ["revocation_endpoint"] = issuer + "/revoke",
        ["response_types_supported"] = new[] { "code" },
        ["response_modes_supported"] = new[] { "query" },
        ["grant_types_supported"] = new[] { "authorization_code" },
        ["subject_types_supported"] = new[] { "public" },
        ["id_token_signing_alg_values_supported"] = new[] { dev.Algorithm },
        ["scopes_supported"] = new[] { "openid", "email", "profile" },
        ["token_endpoint_auth_methods_supported"] = new[] { "client_secret_basic", "client_secret_post" },
        ["revocation_endpoint_auth_methods_supported"] = new[] { "client_secret_basic", "client_secret_post" },
        ["code_challenge_methods_supported"] = new[] { "S256" },
        ["claims_supported"] = new[] { "sub", "iss", "aud", "exp", "iat", "auth_time", "nonce", "email", "email_verified", "name", "given_name", "family_name", "picture" },
    };

    /// <summary>Checks the request; a bad client or redirect address gets a page, anything else an error at the redirect address.</summary>
    private static IResult Authorize(string name, HttpRequest request, DevClients clients, DevAuthority authority)
    {
        if (DevIssuer.Find(name) is not { } issuer) return Results.NotFound();
        var query = request.Query;
        string? Get(string key) => query[key].Count == 1 && query[key][0] is { Length: <= MaxParameter } value ? value : null;
        var (clientId, redirect, state) = (Get("client_id"), Get("redirect_uri"), Get("state"));
        if (!DevClients.IsClient(clientId)) return DevPages.Error(StatusCodes.Status400BadRequest, "Unknown client.");
        if (!clients.MayRedirect(clientId, redirect)) return DevPages.Error(StatusCodes.Status400BadRequest, "The redirect address is not registered for this client.");
        if (Get("response_type") != "code") return Back(redirect!, state, "unsupported_response_type");
        if (Get("code_challenge") is not { Length: 43 } challenge || Get("code_challenge_method") != "S256")
            return Back(redirect!, state, "invalid_request", "PKCE with S256 is required");
        var login = new DevLoginRequest(issuer, clientId!, redirect!, state, Get("nonce"), challenge, Get("scope") ?? "");
        return authority.BeginLogin(login) is { } id
            ? DevPages.Login(issuer, id, clientId!)
            : Back(redirect!, state, "temporarily_unavailable");
    }

    /// <summary>The login page's answer: a test user, or Cancel.</summary>
    private static async Task<IResult> Choose(string name, HttpRequest request, DevAuthority authority, CancellationToken cancel)
    {
        if (DevIssuer.Find(name) is not { } issuer) return Results.NotFound();
        var form = await DevForm.Read(request, cancel);
        if (authority.TakeLogin(form?[DevPages.RequestField]) is not { } login || login.Issuer != issuer)
            return DevPages.Error(StatusCodes.Status400BadRequest, "This sign-in has ended; start it again.");
        if (form![DevPages.CancelField].Count > 0) return Back(login.RedirectUri, login.State, "access_denied");
        if (DevUser.Find(form[DevPages.UserField]) is not { } user) return Back(login.RedirectUri, login.State, "access_denied");
        return authority.IssueCode(login, user) is { } code
            ? Redirect(login.RedirectUri, ("code", code), ("state", login.State))
            : Back(login.RedirectUri, login.State, "temporarily_unavailable");
    }

    private static async Task<IResult> Token(string name, HttpRequest request, DevClients clients, DevAuthority authority, HttpResponse response, CancellationToken cancel)
    {
        if (DevIssuer.Find(name) is not { } issuer) return Results.NotFound();
        response.Headers.CacheControl = "no-store";
        if (await DevForm.Read(request, cancel) is not { } form) return new OAuthError("invalid_request").Result();
        if (ClientOf(request, form, clients) is not { } clientId) return new OAuthError("invalid_client").Result(StatusCodes.Status401Unauthorized);
        if (form["grant_type"] != "authorization_code") return new OAuthError("unsupported_grant_type").Result();
        var grant = authority.Exchange(issuer, clientId, form["code"], form["redirect_uri"], form["code_verifier"]);
        if (grant.Error is { } error) return new OAuthError(error).Result();
        var body = new Dictionary<string, object>
        {
            ["access_token"] = grant.AccessToken!, ["token_type"] = "Bearer", ["expires_in"] = grant.ExpiresIn, ["scope"] = grant.Scope ?? "",
        };
        if (grant.IdToken is { } idToken) body["id_token"] = idToken;
        return Results.Json(body);
    }

    /// <summary>
    /// RFC 7009: the client's token is revoked; an unknown one, or another client's, is answered the same way.
    /// A native app holds no secret, so a client that presents none revokes as a public client.
    /// </summary>
    private static async Task<IResult> Revoke(string name, HttpRequest request, DevClients clients, DevAuthority authority, CancellationToken cancel)
    {
        if (DevIssuer.Find(name) is null) return Results.NotFound();
        if (await DevForm.Read(request, cancel) is not { } form) return new OAuthError("invalid_request").Result();
        var clientId = PresentsSecret(request, form) ? ClientOf(request, form, clients)
            : DevClients.IsClient(form["client_id"]) ? form["client_id"].ToString() : null;
        if (clientId is null) return new OAuthError("invalid_client").Result(StatusCodes.Status401Unauthorized);
        if (form["token"] is not [{ Length: > 0 } token]) return new OAuthError("invalid_request").Result();
        authority.Revoke(clientId, token);
        return Results.Ok();
    }

    private static bool PresentsSecret(HttpRequest request, IFormCollection form) =>
        form.ContainsKey("client_secret") || request.Headers.Authorization.Count > 0;

    /// <summary>The client that authenticated with HTTP Basic or with form fields, or null.</summary>
    private static string? ClientOf(HttpRequest request, IFormCollection form, DevClients clients)
    {
        string? id = form["client_id"], secret = form["client_secret"];
        if (AuthenticationHeaderValue.TryParse(request.Headers.Authorization, out var header) && header.Scheme.Equals("Basic", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                var pair = Encoding.UTF8.GetString(Convert.FromBase64String(header.Parameter ?? "")).Split(':', 2);
                if (pair.Length == 2) (id, secret) = (Uri.UnescapeDataString(pair[0].Replace('+', ' ')), Uri.UnescapeDataString(pair[1].Replace('+', ' ')));
            }
            catch (FormatException)
            {
                return null;
            }
        }
        return clients.Authenticates(id, secret) ? id : null;
    }

    public static string? Bearer(HttpRequest request) =>
        AuthenticationHeaderValue.TryParse(request.Headers.Authorization, out var header) && header.Scheme.Equals("Bearer", StringComparison.OrdinalIgnoreCase)
            ? header.Parameter
            : request.Query["access_token"] is [{ } token] ? token : null;

    public static IResult Back(string redirect, string? state, string error, string? description = null) =>
        Redirect(redirect, ("error", error), ("error_description", description), ("state", state));

    /// <summary>A redirect to the address with these pairs added to its query; pairs without a value are left out.</summary>
    public static IResult Redirect(string redirect, params (string Key, string? Value)[] pairs)
    {
        var url = redirect;
        foreach (var (key, value) in pairs)
        {
            if (value is not null) url = QueryHelpers.AddQueryString(url, key, value);
        }
        return Results.Redirect(url);
    }
}
