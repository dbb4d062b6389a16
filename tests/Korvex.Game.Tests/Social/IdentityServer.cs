using Korvex.Testing.Server;

namespace Korvex.Game.Tests.Social;

/// <summary>One accounts server with its development identity provider on, for a class of tests.</summary>
public sealed class IdentityServer : IAsyncLifetime
{
    public AuthServer Server { get; private set; } = null!;

    public string Origin => Server.Origin;

    public async Task InitializeAsync() =>
        Server = await AuthServer.Start(AccountStoreKind.Sqlite, settings: new Dictionary<string, string> { ["Identity:DevelopmentProvider"] = "true" });

    public async Task DisposeAsync() => await Server.DisposeAsync();

    /// <summary>How the provider answers a call made with a token: whether the token still works there.</summary>
    public System.Net.HttpStatusCode Status(string path, string token)
    {
        using var http = Server.Client();
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new("Bearer", token);
        using var reply = http.Send(request);
        return reply.StatusCode;
    }
}
