using System.Text.Json;
using System.Text.RegularExpressions;
using Korvex.Accounts;
using Korvex.Engine.Core;
using Korvex.Engine.Input;
using Korvex.Engine.Pictures;
using Korvex.Engine.Routines;
using Korvex.Hosted;
using Microsoft.Extensions.Logging;

namespace Korvex.Social;

/// <summary>
/// The menu's own social network connection: login (again at every start once it has succeeded), the
/// player's first name and picture in the menu's widgets and as the nick name, game requests, shares,
/// friends and app events. One lives for the run; the copies later menu scenes bring remove themselves.
/// What the network answers about people is drawn as plain text and logged only as counts.
/// </summary>
public sealed partial class FacebookManager : Component
{
    public const string LoggedInKey = "FacebookLoggedIn";
    public const string GameRequestMessage = "Come play this great game!";
    public static readonly IReadOnlyList<string> ReadPermissions = ["public_profile", "email"];
    public static readonly IReadOnlyList<string> PublishPermissions = ["publish_actions"];

    /// <summary>The single manager.</summary>
    public static FacebookManager? Instance { get; private set; }

    // ---- set in the scene ----
    public ISocialNetwork Social = null!;
    public Uri? shareUrl;

    /// <summary>A developer's shortcut: the L key sends a game request. Off unless the settings switch it on.</summary>
    public bool gameRequestKey;

    public bool isLoggedIn;
    public string userName = "";
    public Sprite? userProfilePic;

    /// <summary>The widgets of the menu scene that started last; never touched once their scene has gone.</summary>
    public FacebookUI? facebookUI;

    /// <summary>How many friends the last friends query listed, and how many of their pictures have come.</summary>
    public int friendCount;
    public int friendPictureCount;

    // A login under way: a sign-in it causes does not start another.
    private bool _loggingIn;

    protected override void OnCreated()
    {
        if (Instance.IsLiveIn(Host) && Instance != this)
        {
            Host.Destroy(SceneObject);
            return;
        }
        Instance = this;
        Host.KeepAcrossLoads(SceneObject);
        LoginOnStartup();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnUpdate()
    {
        // Never while the player types: an L in a name is a letter.
        if (gameRequestKey && Host.Ui.Focused is null && Host.Input.WasPressed(Key.L)) GameRequest();
    }

    /// <summary>Takes the widgets of a menu scene that has started; a logged-in player's name and picture fill them at once.</summary>
    public void Register(FacebookUI ui)
    {
        facebookUI = ui;
        ShowActions(ui, isLoggedIn);
        if (!isLoggedIn) return;
        ui.nameText?.SetPlain(userName);
        if (userProfilePic is not null) ui.profileImage?.Sprite = userProfilePic;
        ui.inviteButton?.Interactable = true;
        ShowFriendCount();
    }

    public void LoginOnStartup()
    {
        if (Host.Settings.GetInt(LoggedInKey, 0) == 1) StartRoutine(Login(ReadPermissions, interactive: false));
    }

    public void LoginWithReadPermission() => StartRoutine(Login(ReadPermissions, interactive: true));

    /// <summary>
    /// After a sign-in to our accounts: one made with the social network left its token here, so the network's
    /// name and picture show without asking; after any other nothing happens and nothing is logged.
    /// </summary>
    public void TakeUpKeptLogin()
    {
        if (!isLoggedIn && !_loggingIn) StartRoutine(Login(ReadPermissions, interactive: false, quiet: true));
    }

    public void LoginWithPublishPermission() => StartRoutine(Login(PublishPermissions, interactive: true));

    public void LogOut() => Social.LogOut();

    public void GameRequest() => StartRoutine(Dialog(Social.AppRequest(GameRequestMessage), "Game Request", "Game Request Success!"));

    public void Share()
    {
        if (shareUrl is { } url) StartRoutine(Dialog(Social.ShareLink(url, "", ""), "ShareLink", "ShareLink success!"));
    }

    public void ShareFeed()
    {
        if (shareUrl is { } url)
        {
            StartRoutine(Dialog(Social.FeedShare("", url, "Hello this is the title", "This is the caption", "Check out this game", url, ""), "ShareLink", "ShareLink success!"));
        }
    }

    public void GetFriends() => StartRoutine(Friends());

    public void LogEvent(string eventName, float eventValue, IReadOnlyDictionary<string, object?> parameters) =>
        Social.LogAppEvent(eventName, eventValue, parameters);

    private IEnumerator<object?> Login(IReadOnlyList<string> permissions, bool interactive, bool quiet = false)
    {
        _loggingIn = true;
        var login = Social.LogIn(permissions, interactive);
        yield return Wait.Until(() => login.IsCompleted);
        _loggingIn = false;
        var result = login.IsCompletedSuccessfully ? login.Result : SocialLogin.NotLoggedIn;
        if (!result.LoggedIn)
        {
            if (!quiet) Host.Log.LogInformation("User cancelled Login");
            yield break;
        }
        Host.Log.LogInformation("Social login as {UserId} with {Count} permissions: {Permissions}", result.UserId, result.Permissions.Count, string.Join(", ", result.Permissions));
        StartRoutine(Query("me?fields=first_name", ShowUserName));
        StartRoutine(Query("me/picture?type=square&height=128&width=128", ShowProfilePicture));
        Host.Settings.SetInt(LoggedInKey, 1);
        Host.Settings.Save();
        isLoggedIn = true;
        if (Widgets() is { } ui)
        {
            ui.inviteButton?.Interactable = true;
            ShowActions(ui, true);
        }
    }

    private void ShowUserName(GraphResult result)
    {
        if (result.Error is { } error)
        {
            Host.Log.LogInformation("The first name query failed: {Error}", error);
            return;
        }
        var first = result.Result is { ValueKind: JsonValueKind.Object } reply && reply.TryGetProperty("first_name", out var name) && name.ValueKind == JsonValueKind.String
            ? name.GetString()!
            : "";
        userName = first.Split(' ', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        Widgets()?.nameText?.SetPlain(userName);
        // Looked up now: the field of the scene the manager came with may have gone.
        Host.FindFirst<PlayerNameInputField>()?.SetPlayerName(userName);
    }

    private void ShowProfilePicture(GraphResult result)
    {
        if (result.Error is not null || result.Picture is not { } bytes)
        {
            Host.Log.LogInformation("The picture query failed: {Error}", result.Error ?? "no picture");
            return;
        }
        StartRoutine(Decode(bytes, sprite =>
        {
            userProfilePic = sprite;
            Widgets()?.profileImage?.Sprite = sprite;
        }));
    }

    private IEnumerator<object?> Friends()
    {
        var query = Social.Get("me/friends?fields=id,first_name,picture.width(128).height(128)&limit=100");
        yield return Wait.Until(() => query.IsCompleted);
        var result = query.Result;
        if (result.Error is { } error)
        {
            Host.Log.LogError("The friends query failed: {Error}", error);
            yield break;
        }
        if (result.Result is not { ValueKind: JsonValueKind.Object } reply || !reply.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
        {
            Host.Log.LogInformation("The friends reply has no list");
            yield break;
        }
        var ids = data.EnumerateArray()
            .Select(f => f.ValueKind == JsonValueKind.Object && f.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String ? id.GetString()! : "")
            .ToList();
        var usable = ids.Where(id => FriendId().IsMatch(id)).ToList();
        (friendCount, friendPictureCount, _friendsKnown) = (usable.Count, 0, true);
        ShowFriendCount();
        Host.Log.LogInformation("Friends: {Count} listed, {Refused} with an id that is not one", usable.Count, ids.Count - usable.Count);
        foreach (var id in usable)
        {
            StartRoutine(Query(id + "/picture?width=128&height=128", FriendPicture));
        }
    }

    private void FriendPicture(GraphResult result)
    {
        if (result.Error is not null || result.Picture is not { } bytes)
        {
            Host.Log.LogInformation("A friend's picture failed: {Error}", result.Error ?? "no picture");
            return;
        }
        StartRoutine(Decode(bytes, _ => friendPictureCount++));
    }

    private IEnumerator<object?> Query(string path, Action<GraphResult> handle)
    {
        var query = Social.Get(path);
        yield return Wait.Until(() => query.IsCompleted);
        handle(query.IsCompletedSuccessfully ? query.Result : GraphResult.Failed("the query failed"));
    }

    // Off the main thread: a picture may be large.
    private IEnumerator<object?> Decode(byte[] bytes, Action<Sprite> show)
    {
        var decoding = Task.Run(() => SocialPicture.From(bytes));
        yield return Wait.Until(() => decoding.IsCompleted);
        if (decoding.IsCompletedSuccessfully && decoding.Result is { } sprite) show(sprite);
        else Host.Log.LogInformation("A social picture was not a picture that can be shown");
    }

    private IEnumerator<object?> Dialog(Task<SocialDialogResult> dialog, string what, string success)
    {
        yield return Wait.Until(() => dialog.IsCompleted);
        var result = dialog.IsCompletedSuccessfully ? dialog.Result : SocialDialogResult.Failed("the dialog failed");
        if (!result.Succeeded)
        {
            Host.Log.LogInformation("{What} Error: {Error}", what, result.Cancelled ? "cancelled" : result.Error);
            yield break;
        }
        Host.Log.LogInformation("{Success} {Count} recipients", success, result.Recipients.Count);
    }

    // The widgets, while their scene is still there.
    private FacebookUI? Widgets() => facebookUI.IsLive() ? facebookUI : null;

    // Goes into an address: the graph's ids are digits, and nothing else is let through.
    [GeneratedRegex("^[0-9A-Za-z_-]{1,64}$")]
    private static partial Regex FriendId();
}
