using System.Net;
using Korvex.Server.Identity;
using Korvex.Testing.Server;
using Microsoft.AspNetCore.Http;

namespace Korvex.Server.Tests.Identity;

public sealed class LoopbackTests
{
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", true)]
    [InlineData("::1", "::1", true)]
    [InlineData("127.0.0.9", "127.0.0.1", true)]
    [InlineData("10.0.0.5", "127.0.0.1", false)]
    [InlineData("127.0.0.1", "192.168.1.2", false)]
    [InlineData("::ffff:10.0.0.5", "::1", false)]
    [InlineData(null, null, false)]
    public void The_development_provider_answers_only_connections_that_stay_on_this_machine(string? remote, string? local, bool answered)
    {
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = remote is null ? null : IPAddress.Parse(remote);
        context.Connection.LocalIpAddress = local is null ? null : IPAddress.Parse(local);

        Assert.Equal(answered, Loopback.IsLoopback(context.Connection));
    }

    [Theory]
    [InlineData("Identity:Origin", "http://example.org:5480")]
    [InlineData("Identity:Origin", "http://localhost:5480")]
    [InlineData("Identity:RedirectUris:0", "http://10.1.2.3/callback")]
    [InlineData("Identity:RedirectUris:0", "korvex://callback")]
    public async Task A_server_whose_provider_would_name_or_send_to_another_machine_does_not_start(string key, string value)
    {
        var failure = await Assert.ThrowsAnyAsync<Exception>(async () =>
            await (await AuthServer.Start(AccountStoreKind.Sqlite, settings: new Dictionary<string, string> { [key] = value })).DisposeAsync());

        Assert.Contains(IdentityOptions.Section, failure.ToString());
    }
}
