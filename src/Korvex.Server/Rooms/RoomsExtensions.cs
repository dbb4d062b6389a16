using System.Text.Json;
using Korvex.Protocol;
using Korvex.Server.Cluster;
using Korvex.Server.Rooms.Referee;
using Microsoft.AspNetCore.Authorization;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Orleans.Configuration;
using Orleans.Serialization;

namespace Korvex.Server.Rooms;

/// <summary>Wires the room service: options, the co-hosted silo, SignalR with MessagePack, and the hub route.</summary>
public static class RoomsExtensions
{
    public const string HubPath = "/rooms";
    private const int DirectoryCacheSize = 50_000;

    public static WebApplicationBuilder AddRooms(this WebApplicationBuilder builder)
    {
        var section = builder.Configuration.GetSection(RoomsOptions.Section);
        var options = section.Get<RoomsOptions>() ?? new RoomsOptions();
        if (options.Problem() is { } problem) throw new InvalidOperationException($"{RoomsOptions.Section}: {problem}");
        builder.Services.Configure<RoomsOptions>(section);
        builder.Services.AddSingleton(sp => sp.GetRequiredService<IOptions<RoomsOptions>>().Value);
        builder.Services.AddSingleton(TimeProvider.System);
        var referee = builder.Configuration.GetSection(RefereeOptions.Section);
        if ((referee.Get<RefereeOptions>() ?? new RefereeOptions()).Problem() is { } refereeProblem)
            throw new InvalidOperationException($"{RefereeOptions.Section}: {refereeProblem}");
        builder.Services.Configure<RefereeOptions>(referee);
        builder.Services.AddSingleton<MatchSettlement>();
        builder.Services.AddSingleton<ConnectionTracker>();
        builder.Services.AddSingleton<HubRoomNotifier>();
        builder.Services.AddSingleton<IRoomNotifier>(sp => sp.GetRequiredService<HubRoomNotifier>());
        builder.Services.AddHostedService<IdleShutdownService>();
        // What stands in front of the hub for every connection, and the budget all of them share.
        builder.Services.AddKeyedSingleton(ConnectionWatchdog.ClockKey, TimeProvider.System);
        builder.Services.AddSingleton<RoomConnections>();
        builder.Services.AddSingleton<ConnectionWatchdog>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<ConnectionWatchdog>());
        builder.Services.AddSingleton<AddressLimiter>();
        builder.Services.AddSingleton<ConnectionGuard>();
        builder.Services.AddSingleton<ServerBudget>();
        builder.Services.AddSingleton<HubAccounts>();
        // The hub is made anew for every call: what it needs beyond the call is made once.
        builder.Services.AddSingleton<CallRules>();
        builder.Services.AddSingleton<RoomCallRules>();
        builder.Services.AddSingleton<StoppingFilter>();
        builder.Services.AddSingleton<ConnectionNodeFilter>();
        builder.Services.AddSingleton<NodeLossFilter>();
        var cluster = builder.AddCluster();

        builder.UseOrleans(silo => silo
            .UseNodes(cluster, options.SiloPort, options.GatewayPort)
            // The silo's cache of grain locations is made at its full size up front (a million by
            // default, about 18 MB); one node finds its grains in its own directory anyway.
            .Configure<GrainDirectoryOptions>(directory => directory.CacheSize = DirectoryCacheSize)
            .Services.AddProtocolSerializer());

        var timing = options.Timing;
        builder.Services
            .AddSignalR(hub =>
            {
                hub.MaximumReceiveMessageSize = options.MaximumReceiveMessageSize;
                hub.KeepAliveInterval = timing.KeepAlive;
                hub.ClientTimeoutInterval = timing.ServerTimeout;
                hub.HandshakeTimeout = timing.Handshake;
                // One call at a time per connection keeps a client's calls in the order sent.
                hub.MaximumParallelInvocationsPerClient = 1;
                hub.EnableDetailedErrors = false;
            })
            .AddBackplane(cluster)
            .AddMessagePackProtocol(RoomWire.Apply);
        // Filters given as instances: SignalR wraps one added by type in a factory that looks it up and
        // awaits it on every hub call, one more object for each call that does not complete at once.
        builder.Services.AddOptions<HubOptions>().Configure<IServiceProvider>((hub, services) =>
        {
            hub.AddFilter(services.GetRequiredService<StoppingFilter>());
            // A single node neither loses nodes nor needs to say which one holds a connection.
            if (cluster.IsCluster)
            {
                hub.AddFilter(services.GetRequiredService<ConnectionNodeFilter>());
                hub.AddFilter(services.GetRequiredService<NodeLossFilter>());
            }
        });
        return builder;
    }

    /// <summary>The wire contract's records cross between grains (and into grain storage) as JSON.</summary>
    public static IServiceCollection AddProtocolSerializer(this IServiceCollection services) =>
        services.AddSerializer(s => s.AddJsonSerializer(
            isSupported: type => type.Namespace == typeof(EntryValue).Namespace,
            jsonSerializerOptions: new JsonSerializerOptions()));

    public static WebApplication MapRooms(this WebApplication app)
    {
        // The hub behind the connection guard: MapHub has no place for connection middleware.
        var guard = app.Services.GetRequiredService<ConnectionGuard>();
        app.MapConnections(HubPath, new HttpConnectionDispatcherOptions(), connections => connections.Use(guard.Run).UseHub<RoomHub>())
            .WithMetadata(new HubMetadata(typeof(RoomHub)));
        // The hub's requests leave the pipeline here, ahead of the authentication and authorization that
        // follow it: the hub checks its own token at Connect, and a middleware a connection passed through
        // would stay on its stack, with what it made, for the connection's whole life.
        app.MapWhen(IsHub, hub => hub.Run(context => context.GetEndpoint()!.RequestDelegate!(context)));
        return app;
    }

    /// <summary>The hub's endpoint, as long as it asks for no authorization: one that did would need the middlewares it skips.</summary>
    private static bool IsHub(HttpContext context) =>
        context.GetEndpoint() is { RequestDelegate: not null } endpoint && endpoint.Metadata.GetMetadata<HubMetadata>()?.HubType == typeof(RoomHub)
        && endpoint.Metadata.GetMetadata<IAuthorizeData>() is null;
}
