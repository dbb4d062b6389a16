using Korvex.Server.Identity;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Korvex.Server.Tests.Identity;

public sealed class DevOriginTests
{
    [Theory]
    [InlineData("", "http://127.0.0.1:5480", "http://127.0.0.1:5480")]
    [InlineData("", "http://localhost:5480", "http://127.0.0.1:5480")]
    [InlineData("", "http://0.0.0.0:5480", "http://127.0.0.1:5480")]
    [InlineData("", "http://+:5480", "http://127.0.0.1:5480")]
    [InlineData("", "http://[::]:5480", "http://[::1]:5480")]
    [InlineData("", "http://10.0.0.2:5480 https://127.0.0.1:5481", null)]
    [InlineData("", "http://10.0.0.2:5480 http://[::1]:5482", "http://[::1]:5482")]
    [InlineData("http://127.0.0.1:9000/", "http://0.0.0.0:5480", "http://127.0.0.1:9000")]
    public void The_issuers_are_named_after_a_loopback_address_the_server_listens_on(string configured, string listening, string? origin)
    {
        var addresses = new ServerAddressesFeature();
        foreach (var address in listening.Split(' ')) addresses.Addresses.Add(address);
        var dev = new DevOrigin(new IdentityOptions { Origin = configured }, new ListeningServer(addresses));

        Assert.Equal(origin is not null, dev.IsKnown);
        if (origin is not null) Assert.Equal(origin + "/idp/apple", dev.IssuerOf(DevIssuer.Find(DevIssuer.Apple)!));
    }

    private sealed class ListeningServer : IServer
    {
        public ListeningServer(IServerAddressesFeature addresses) => Features.Set(addresses);

        public IFeatureCollection Features { get; } = new FeatureCollection();

        public Task StartAsync<TContext>(IHttpApplication<TContext> application, CancellationToken cancellationToken) where TContext : notnull => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public void Dispose() { }
    }
}
