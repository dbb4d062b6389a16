using Korvex.Engine.UI;
using Korvex.Game.Tests.Accounts;
using Korvex.Testing;
using Korvex.Testing.Server;

namespace Korvex.Game.Tests.Online;

/// <summary>Game clients signed up through the menu's form to a real server with accounts; closed with it.</summary>
public sealed class SignedInClients : IAsyncDisposable
{
    public const string Password = "correct horse battery";
    private readonly TempDirectory _data = new();
    private readonly List<GameClient> _clients = [];

    private SignedInClients(AuthServer server) => Server = server;

    public AuthServer Server { get; }

    public static async Task<SignedInClients> Start() => new(await AuthServer.Start(AccountStoreKind.Sqlite));

    /// <summary>A path in the clients' own data directory.</summary>
    public string DataPath(string name) => _data.Combine(name);

    /// <summary>A new client that signs up as a player does and waits until the menu shows its display name.</summary>
    public (GameClient Client, string Email) SignUp(string nickName, string displayName)
    {
        var email = AccountsServer.NewEmail();
        var client = new GameClient(Server.HubUrl, nickName, accountsData: _data.Combine(nickName));
        _clients.Add(client);
        client.Run(() =>
        {
            client.Game.Find<InputField>("singupFormEmail").Value = email;
            client.Game.Find<InputField>("singupFormPassword").Value = Password;
            client.Game.Find<InputField>("singupFormUserName").Value = displayName;
            client.Game.Find<Button>("singupFormSubmit").Click();
        });
        GameClient.Until(() => client.Run(() => client.Game.Text("DisplayNameText")) == displayName, displayName + " signed in", client);
        return (client, email);
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var client in _clients)
        {
            await client.DisposeAsync();
        }
        await Server.DisposeAsync();
        _data.Dispose();
    }
}
