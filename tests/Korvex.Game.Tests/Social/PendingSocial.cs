using System.Collections.Concurrent;
using System.Text.Json;
using Korvex.Hosted;

namespace Korvex.Game.Tests.Social;

/// <summary>A social network whose login and queries wait until the test answers them; it keeps the paths asked for.</summary>
public sealed class PendingSocial : ISocialNetwork
{
    private readonly ConcurrentDictionary<string, TaskCompletionSource<GraphResult>> _queries = new();

    public TaskCompletionSource<SocialLogin> Login { get; } = new();

    public ConcurrentQueue<string> Asked { get; } = new();

    public bool IsLoggedIn => Login.Task.IsCompletedSuccessfully && Login.Task.Result.LoggedIn;

    public Task<SocialLogin> LogIn(IReadOnlyList<string> permissions, bool interactive) => Login.Task;

    public void LogOut()
    {
    }

    public Task Disconnect() => Task.CompletedTask;

    public Task<GraphResult> Get(string path)
    {
        Asked.Enqueue(path);
        return Query(path).Task;
    }

    /// <summary>Answers the query for the path (asked or still to be asked) with a JSON reply.</summary>
    public void Answer(string path, object reply) =>
        Query(path).TrySetResult(new GraphResult(null, "", JsonSerializer.SerializeToElement(reply)));

    public Task<SocialDialogResult> AppRequest(string message) => Task.FromResult(SocialDialogResult.Cancel());

    public Task<SocialDialogResult> ShareLink(Uri content, string title, string description) => Task.FromResult(SocialDialogResult.Cancel());

    public Task<SocialDialogResult> FeedShare(string toId, Uri link, string linkName, string caption, string description, Uri picture, string mediaSource) =>
        Task.FromResult(SocialDialogResult.Cancel());

    public void LogAppEvent(string name, float valueToSum, IReadOnlyDictionary<string, object?> parameters)
    {
    }

    private TaskCompletionSource<GraphResult> Query(string path) => _queries.GetOrAdd(path, _ => new TaskCompletionSource<GraphResult>());
}
