using System.Text.Json;
using Korvex.Server.Auth;

namespace Korvex.Server.Identity;

/// <summary>
/// The graph-style API of the development "facebook" issuer: the user's fields, picture and friends, any
/// test user's picture, token inspection, the game request and share dialogs, and the app events sink.
/// </summary>
public static class DevGraphEndpoints
{
    public const string RequestDialog = "apprequests";
    public const string ShareDialog = "share";
    public const string FeedDialog = "feed";
    private const int MaxFriends = 100;
    private const int DefaultFriends = 25;
    private const int MaxEventsPerCall = 32;
    private const string CancelledCode = "4201";

    public static void Map(RouteGroupBuilder idp)
    {
        var graph = idp.MapGroup("/" + DevIssuer.Facebook);
        graph.MapGet("/me", (HttpRequest request, DevAuthority authority, DevOrigin origin) =>
            User(request, authority) is not { } user ? GraphError.BadToken()
            : GraphFields.Parse(request.Query["fields"], "id,name") is ({ } fields, _) ? Results.Json(Describe(user, fields, origin))
            : UnknownField(request.Query["fields"]));
        graph.MapGet("/me/picture", (HttpRequest request, DevAuthority authority, DevOrigin origin) =>
            User(request, authority) is { } user ? Picture(user, request, origin) : GraphError.BadToken());
        graph.MapGet("/me/friends", (HttpRequest request, DevAuthority authority, DevOrigin origin) =>
        {
            if (User(request, authority) is not { } user) return GraphError.BadToken();
            if (GraphFields.Parse(request.Query["fields"], "id,name") is not ({ } fields, _)) return UnknownField(request.Query["fields"]);
            var limit = int.TryParse(request.Query["limit"], out var asked) ? Math.Clamp(asked, 1, MaxFriends) : DefaultFriends;
            var friends = user.Friends.Select(DevUser.Find).OfType<DevUser>().ToList();
            return Results.Json(new
            {
                data = friends.Take(limit).Select(f => Describe(f, fields, origin)),
                paging = new { cursors = new { before = "", after = "" } },
                summary = new { total_count = friends.Count },
            });
        });
        graph.MapGet("/{id}/picture", (string id, HttpRequest request, DevOrigin origin) =>
            DevUser.Find(id) is { } user ? Picture(user, request, origin)
            : GraphError.Result(GraphError.UnknownAlias, "(#803) Some of the aliases you requested do not exist", StatusCodes.Status404NotFound));
        graph.MapGet("/debug_token", Inspect);
        graph.MapGet("/dialog/{kind}", OpenDialog);
        graph.MapPost("/dialog/{kind}", AnswerDialog);
        graph.MapPost("/{appId}/activities", LogEvents);
        graph.MapGet("/{appId}/activities", (string appId, DevEventSink sink) =>
            DevClients.IsClient(appId) ? Results.Json(new { data = sink.Events(appId) }) : NoApp());
    }

    private static DevUser? User(HttpRequest request, DevAuthority authority) =>
        authority.Inspect(DevProviderEndpoints.Bearer(request)) is { Issuer.Name: DevIssuer.Facebook } token ? token.User : null;

    private static Dictionary<string, object> Describe(DevUser user, GraphFields fields, DevOrigin origin)
    {
        var entry = new Dictionary<string, object> { ["id"] = user.Id };
        foreach (var field in fields.Names)
        {
            entry[field] = field switch
            {
                "first_name" => user.FirstName,
                "last_name" => user.LastName,
                "name" => user.Name,
                "email" => user.Email,
                "picture" => new { data = PictureData(user, DevPictures.Side(fields.PictureWidth, fields.PictureHeight), origin) },
                _ => user.Id,
            };
        }
        return entry;
    }

    private static object PictureData(DevUser user, int side, DevOrigin origin) =>
        new { height = side, width = side, is_silhouette = false, url = PictureUrl(user, side, origin) };

    private static string PictureUrl(DevUser user, int side, DevOrigin origin) =>
        $"{origin.Value}{DevIssuer.PathOf(DevIssuer.Facebook)}/picture/{user.Id}?width={side}&height={side}";

    /// <summary>A redirect to the picture, as the graph API answers; with redirect=0 its description instead.</summary>
    private static IResult Picture(DevUser user, HttpRequest request, DevOrigin origin)
    {
        var side = DevPictures.Side(Number(request, "width"), Number(request, "height") ?? (request.Query["type"] == "large" ? 200 : null));
        return request.Query["redirect"] is ["0"] or ["false"]
            ? Results.Json(new { data = PictureData(user, side, origin) })
            : Results.Redirect(PictureUrl(user, side, origin));
    }

    private static int? Number(HttpRequest request, string key) =>
        int.TryParse(request.Query[key], out var value) && value > 0 ? Math.Min(value, DevPictures.MaxSide) : null;

    /// <summary>Token inspection: the app proves itself with "app-id|app-secret" and learns what the user's token is.</summary>
    private static IResult Inspect(HttpRequest request, DevAuthority authority, DevClients clients)
    {
        var app = DevProviderEndpoints.Bearer(request)?.Split('|', 2);
        if (app is not [var appId, var secret] || !clients.Authenticates(appId, secret)) return GraphError.BadToken();
        if (authority.Inspect(request.Query["input_token"]) is not { Issuer.Name: DevIssuer.Facebook } token)
            return Results.Json(new { data = new { is_valid = false, error = new { code = GraphError.InvalidToken, message = "The access token is invalid or has expired." } } });
        return Results.Json(new
        {
            data = new
            {
                app_id = token.ClientId, type = "USER", application = token.ClientId, is_valid = true,
                issued_at = token.IssuedAt.ToUnixTimeSeconds(), expires_at = token.ExpiresAt.ToUnixTimeSeconds(),
                scopes = token.Scope.Split(' ', StringSplitOptions.RemoveEmptyEntries), user_id = token.User.Id,
            },
        });
    }

    private static IResult OpenDialog(string kind, HttpRequest request, DevClients clients, DevAuthority authority, ExpiringTable<DevDialogRequest> dialogs, IdentityOptions options)
    {
        if (kind is not (RequestDialog or ShareDialog or FeedDialog)) return Results.NotFound();
        var query = request.Query;
        string? appId = query["app_id"], redirect = query["redirect_uri"];
        if (!DevClients.IsClient(appId)) return DevPages.Error(StatusCodes.Status400BadRequest, "Unknown app.");
        if (!clients.MayRedirect(appId, redirect)) return DevPages.Error(StatusCodes.Status400BadRequest, "The redirect address is not registered for this app.");
        if (dialogs.Add(new DevDialogRequest(kind, appId!, redirect!, query["state"]), options.PageLifetime) is not { } id)
            return DevProviderEndpoints.Back(redirect!, query["state"], "temporarily_unavailable");
        var action = $"{request.PathBase}{request.Path}";
        return kind == RequestDialog
            ? DevPages.Dialog(action, id, "Send a game request", (string?)query["message"] ?? "", DevUser.All)
            : DevPages.Dialog(action, id, "Share", (string?)query["href"] ?? (string?)query["link"] ?? "", null);
    }

    /// <summary>Send gives a request id and its recipients, or a post id; Cancel gives the dialog's cancel error.</summary>
    private static async Task<IResult> AnswerDialog(string kind, HttpRequest request, ExpiringTable<DevDialogRequest> dialogs, CancellationToken cancel)
    {
        var form = await DevForm.Read(request, cancel);
        if (dialogs.Take(form?[DevPages.RequestField]) is not { } dialog || dialog.Kind != kind)
            return DevPages.Error(StatusCodes.Status400BadRequest, "This dialog has ended.");
        if (form![DevPages.CancelField].Count > 0)
            return DevProviderEndpoints.Redirect(dialog.RedirectUri, ("error_code", CancelledCode), ("error_message", "User canceled the Dialog flow"), ("state", dialog.State));
        if (kind != RequestDialog)
            return DevProviderEndpoints.Redirect(dialog.RedirectUri, ("post_id", $"{DevUser.All[0].Id}_{RandomText.Create(9)}"), ("state", dialog.State));
        var recipients = form[DevPages.RecipientField].Select(DevUser.Find).OfType<DevUser>().Distinct().ToList();
        var pairs = recipients.Select((r, i) => ($"to[{i}]", (string?)r.Id)).Prepend(("request", RandomText.Create(9))).Append(("state", dialog.State));
        return DevProviderEndpoints.Redirect(dialog.RedirectUri, [.. pairs]);
    }

    /// <summary>Keeps the events of a <c>custom_events</c> JSON array, each an object with an <c>_eventName</c>.</summary>
    private static async Task<IResult> LogEvents(string appId, HttpRequest request, DevEventSink sink, AuthClock clock, CancellationToken cancel)
    {
        if (!DevClients.IsClient(appId)) return NoApp();
        if (await DevForm.Read(request, cancel) is not { } form || form["custom_events"] is not [{ } text])
            return GraphError.Result(GraphError.InvalidParameter, "(#100) custom_events is required");
        try
        {
            using var document = JsonDocument.Parse(text);
            if (document.RootElement.ValueKind != JsonValueKind.Array || document.RootElement.GetArrayLength() is 0 or > MaxEventsPerCall)
                throw new JsonException();
            var events = document.RootElement.EnumerateArray().Select(e => new DevAppEvent(appId,
                e.GetProperty("_eventName").GetString() is { Length: > 0 and <= 64 } name ? name : throw new JsonException(),
                e.TryGetProperty("_valueToSum", out var value) && value.ValueKind == JsonValueKind.Number ? value.GetDouble() : null,
                e.Clone(), clock.Now)).ToList();
            events.ForEach(sink.Add);
            return Results.Json(new { success = true });
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return GraphError.Result(GraphError.InvalidParameter, "(#100) custom_events must be a JSON array of events with an _eventName");
        }
    }

    private static IResult UnknownField(string? fields) =>
        GraphError.Result(GraphError.InvalidParameter, $"(#100) Tried accessing nonexisting field ({GraphFields.Parse(fields, "").Unknown})");

    private static IResult NoApp() => GraphError.Result(GraphError.InvalidParameter, "(#100) Unknown app id");
}
