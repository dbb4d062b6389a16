using Korvex.Testing.Server;
using Microsoft.Extensions.Time.Testing;

namespace Korvex.Server.Tests.Identity;

/// <summary>Our server with the development provider off, trusting only a <see cref="TestIssuer"/> as "google" and, with hashed nonces, as "apple".</summary>
public sealed class IssuerServer : IAsyncLifetime
{
    public TestIssuer Issuer { get; private set; } = null!;
    public AuthServer Server { get; private set; } = null!;

    public static Dictionary<string, string> Settings(TestIssuer issuer)
    {
        var settings = new Dictionary<string, string> { ["Identity:DevelopmentProvider"] = "false" };
        foreach (var name in new[] { "google", "apple" })
        {
            settings[$"Auth:Providers:{name}:Issuer"] = issuer.Issuer;
            settings[$"Auth:Providers:{name}:JwksUrl"] = issuer.JwksUrl;
            settings[$"Auth:Providers:{name}:Audiences:0"] = TestIssuer.Audience;
            settings[$"Auth:Providers:{name}:LinksVerifiedEmail"] = "true";
        }
        settings["Auth:Providers:apple:NonceIsHashed"] = "true";
        return settings;
    }

    public static async Task<(TestIssuer, AuthServer)> Start(FakeTimeProvider? time = null, AccountStoreKind store = AccountStoreKind.Sqlite)
    {
        var issuer = await TestIssuer.Start();
        return (issuer, await AuthServer.Start(store, time, Settings(issuer)));
    }

    public async Task InitializeAsync() => (Issuer, Server) = await Start();

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        await Issuer.DisposeAsync();
    }
}
