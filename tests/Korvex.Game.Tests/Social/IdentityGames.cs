using Korvex.Hosted;
using Korvex.Testing;
using Korvex.Testing.Server;

namespace Korvex.Game.Tests.Social;

/// <summary>The runs of one test against one server: they share the scripted browser and the directories, so each new run is the next start.</summary>
public sealed class IdentityGames(IdentityServer server) : IDisposable
{
    private readonly TempDirectory _data = new();
    private readonly TempDirectory _config = new();
    private readonly List<IdentityGame> _games = [];

    public ScriptedBrowser Browser { get; } = new();

    public IdentityGame Start(bool gameRequestKey = false, TimeSpan? timeLimit = null, Func<IIdentityProvider, IIdentityProvider>? google = null,
        HttpMessageHandler? authHandler = null)
    {
        var game = new IdentityGame(server.Origin, _data.Path, _config.Path, Browser, gameRequestKey, timeLimit, google, authHandler);
        _games.Add(game);
        return game;
    }

    public void Dispose()
    {
        _games.ForEach(g => g.Dispose());
        Browser.Dispose();
        _data.Dispose();
        _config.Dispose();
    }
}
