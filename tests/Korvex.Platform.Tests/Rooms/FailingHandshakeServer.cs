using Korvex.Testing.Server;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.Platform.Tests.Rooms;

/// <summary>The real room server, whose next handshakes fail as they do while a dead node's grains open elsewhere.</summary>
public sealed class FailingHandshakeServer : LoopbackRoomServer, IHubFilter
{
    private int _failing;
    private int _handshakes;
    private int _connections;

    /// <summary>Handshakes (<c>Connect</c> calls) the server has been sent, failed or not.</summary>
    public int Handshakes => Volatile.Read(ref _handshakes);

    /// <summary>Transport connections the hub has been opened on.</summary>
    public int Connections => Volatile.Read(ref _connections);

    /// <summary>The next <paramref name="count"/> handshakes fail with an error in place of a reply.</summary>
    public void FailNext(int count) => Volatile.Write(ref _failing, count);

    public ValueTask<object?> InvokeMethodAsync(HubInvocationContext invocationContext, Func<HubInvocationContext, ValueTask<object?>> next)
    {
        if (invocationContext.HubMethodName != "Connect") return next(invocationContext);
        Interlocked.Increment(ref _handshakes);
        if (Interlocked.Decrement(ref _failing) >= 0) throw new InvalidOperationException("the player's grain is not reachable yet");
        Interlocked.Exchange(ref _failing, 0);
        return next(invocationContext);
    }

    public Task OnConnectedAsync(HubLifetimeContext context, Func<HubLifetimeContext, Task> next)
    {
        Interlocked.Increment(ref _connections);
        return next(context);
    }

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        base.ConfigureWebHost(builder);
        builder.ConfigureServices(services => services.Configure<HubOptions>(o => o.AddFilter(this)));
    }
}
