using System.Security.Claims;
using Korvex.Protocol.Auth;

namespace Korvex.Server.Auth;

/// <summary>The HTTP side of the accounts service: JSON in and out, bearer tokens where the account is named by one.</summary>
public static class AuthEndpoints
{
    public static void Map(WebApplication app)
    {
        var calls = app.MapGroup("").AddEndpointFilter<AuthCallFilter>();
        calls.MapPost(AuthPaths.SignUp, async (HttpRequest request, AccountService accounts, CancellationToken cancel) =>
            Results.Ok(await accounts.SignUp(await BoundedBody.Json<SignUpRequest>(request, cancel), cancel)));
        calls.MapPost(AuthPaths.SignIn, async (HttpRequest request, AccountService accounts, CancellationToken cancel) =>
            Results.Ok(await accounts.SignIn(await BoundedBody.Json<SignInRequest>(request, cancel), cancel)));
        calls.MapPost(AuthPaths.Provider, async (HttpRequest request, ProviderSignIn provider, CancellationToken cancel) =>
            Results.Ok(await provider.SignIn(await BoundedBody.Json<ProviderSignInRequest>(request, cancel), cancel)));
        calls.MapPost(AuthPaths.Refresh, async (HttpRequest request, AccountService accounts, CancellationToken cancel) =>
            Results.Ok(await accounts.Refresh(await BoundedBody.Json<RefreshRequest>(request, cancel), cancel)));
        calls.MapPost(AuthPaths.SignOut, async (HttpRequest request, AccountService accounts, CancellationToken cancel) =>
        {
            await accounts.SignOut(await BoundedBody.Json<RefreshRequest>(request, cancel), cancel);
            return Results.NoContent();
        });

        var bearer = calls.MapGroup("").RequireAuthorization();
        bearer.MapGet(AuthPaths.Me, async (ClaimsPrincipal user, AccountService accounts, CancellationToken cancel) =>
            Results.Ok(await accounts.Me(UserId(user), cancel)));
        bearer.MapPost(AuthPaths.ProviderConnect, async (HttpRequest request, ClaimsPrincipal user, ProviderSignIn provider, CancellationToken cancel) =>
            Results.Ok(await provider.Connect(UserId(user), await BoundedBody.Json<ProviderSignInRequest>(request, cancel), cancel)));
        bearer.MapPatch(AuthPaths.Profile, async (HttpRequest request, ClaimsPrincipal user, AccountService accounts, CancellationToken cancel) =>
            Results.Ok(await accounts.UpdateProfile(UserId(user), await BoundedBody.Json<ProfileRequest>(request, cancel), cancel)));
        bearer.MapPost(AuthPaths.Photo, async (HttpRequest request, ClaimsPrincipal user, AccountService accounts, AuthOptions options, CancellationToken cancel) =>
        {
            var upload = await BoundedBody.Read(request, options.MaxPhotoBytes, AuthErrorCode.InvalidPhoto, cancel);
            var origin = options.PublicUrl.Length > 0 ? options.PublicUrl.TrimEnd('/') : $"{request.Scheme}://{request.Host}";
            return Results.Ok(await accounts.UploadPhoto(UserId(user), upload, origin, cancel));
        });

        // Photos are public and never change under one name, so clients and proxies may keep them.
        app.MapGet(AuthPaths.Photos + "/{file}", async (string file, HttpResponse response, AccountService accounts, CancellationToken cancel) =>
        {
            if (!file.EndsWith(".png", StringComparison.Ordinal) || await accounts.Photo(file[..^4], cancel) is not { } png) return Results.NotFound();
            response.Headers.CacheControl = "public, max-age=31536000, immutable";
            response.Headers.XContentTypeOptions = "nosniff";
            return Results.Bytes(png, "image/png");
        });
    }

    private static string UserId(ClaimsPrincipal user) => AccessTokens.UserIdOf(user) ?? throw AuthRefusal.BadToken();
}
