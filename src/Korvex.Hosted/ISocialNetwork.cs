namespace Korvex.Hosted;

/// <summary>
/// The social network the menu talks to: its login, graph queries, the request and share dialogs, and app
/// events. Every task completes, with an error in its result rather than a fault.
/// </summary>
public interface ISocialNetwork
{
    /// <summary>A login has succeeded and not been logged out of since.</summary>
    bool IsLoggedIn { get; }

    /// <param name="interactive">False for the login at start-up: only a login kept on this device is taken up, no browser opens.</param>
    Task<SocialLogin> LogIn(IReadOnlyList<string> permissions, bool interactive);

    void LogOut();

    /// <summary>Revokes the network's token with it and forgets it: a later login asks the player again.</summary>
    Task Disconnect();

    /// <summary>A graph GET; <paramref name="path"/> is relative to the graph's root, its query included.</summary>
    Task<GraphResult> Get(string path);

    Task<SocialDialogResult> AppRequest(string message);

    Task<SocialDialogResult> ShareLink(Uri content, string title, string description);

    Task<SocialDialogResult> FeedShare(string toId, Uri link, string linkName, string caption, string description, Uri picture, string mediaSource);

    /// <summary>Sends an app event; nothing is read back.</summary>
    void LogAppEvent(string name, float valueToSum, IReadOnlyDictionary<string, object?> parameters);
}
