using System.Net;
using Korvex.Server.Rooms.Grains;
using Microsoft.AspNetCore.SignalR;
using StackExchange.Redis;

namespace Korvex.Server.Cluster;

/// <summary>
/// Wires one node: alone on localhost with its grains in memory, or, with a Redis address, one node
/// of a cluster whose room journal, SignalR backplane and shared limits live in Redis, and whose
/// membership and grain storage live in Redis or PostgreSQL.
/// </summary>
public static class ClusterExtensions
{
    /// <summary>The grain storage the player and lobby grains keep their state in.</summary>
    public const string StorageName = "korvex";

    public static ClusterSettings AddCluster(this WebApplicationBuilder builder)
    {
        var settings = builder.Configuration.GetSection(ClusterSettings.Section).Get<ClusterSettings>() ?? new ClusterSettings();
        if (settings.Problem() is { } problem) throw new InvalidOperationException($"{ClusterSettings.Section}: {problem}");
        builder.Services.AddClusterServices(settings);
        return settings;
    }

    /// <summary>What the grains of a node need of the cluster: its settings, the liveness view and the room journal.</summary>
    public static IServiceCollection AddClusterServices(this IServiceCollection services, ClusterSettings settings)
    {
        services.AddSingleton(settings);
        services.AddSingleton<NodeLiveness>();
        if (!settings.IsCluster) return services.AddSingleton<IRoomJournal, NoRoomJournal>();
        services.AddSingleton<IConnectionMultiplexer>(_ => ConnectionMultiplexer.Connect(RedisOptions(settings)));
        return services.AddSingleton<IRoomJournal, RedisRoomJournal>();
    }

    /// <summary>Clustering and grain storage for this node.</summary>
    public static ISiloBuilder UseNodes(this ISiloBuilder silo, ClusterSettings settings, int siloPort, int gatewayPort)
    {
        if (!settings.IsCluster)
        {
            return silo.UseLocalhostClustering(siloPort, gatewayPort).AddMemoryGrainStorage(StorageName);
        }
        silo
            .Configure<Orleans.Configuration.ClusterOptions>(cluster =>
            {
                cluster.ClusterId = settings.ClusterId;
                cluster.ServiceId = settings.ClusterId;
            })
            .ConfigureEndpoints(IPAddress.Parse(settings.AdvertisedAddress), siloPort, gatewayPort, listenOnAnyHostAddress: false)
            .DetectFailures(settings);
        var clustered = settings.UsesPostgreSQL
            ? silo.UseAdoNetClustering(table =>
            {
                table.Invariant = PostgresClusterSchema.Invariant;
                table.ConnectionString = settings.PostgreSQL;
            })
            : silo.UseRedisClustering(redis => redis.ConfigurationOptions = RedisOptions(settings));
        return clustered.AddClusterStorage(settings);
    }

    /// <summary>
    /// How soon a node that stopped answering is declared dead: its rooms and players wait for that
    /// before they open elsewhere. A killed process refuses its probes at once, so a couple of missed
    /// probes a second apart tell; a loaded node answers probes within milliseconds, and a node whose
    /// own health degrades gives its peers longer before it suspects them.
    /// </summary>
    public static ISiloBuilder DetectFailures(this ISiloBuilder silo, ClusterSettings settings) =>
        silo.Configure<Orleans.Configuration.ClusterMembershipOptions>(membership =>
        {
            membership.ProbeTimeout = settings.Probe;
            membership.NumMissedProbesLimit = settings.MissedProbes;
            membership.TableRefreshTimeout = settings.TableRefresh;
        });

    /// <summary>The player and lobby grains' storage, in the cluster's store; in PostgreSQL its tables (and the membership's) are made first.</summary>
    public static ISiloBuilder AddClusterStorage(this ISiloBuilder silo, ClusterSettings settings)
    {
        if (!settings.UsesPostgreSQL)
        {
            return silo.AddRedisGrainStorage(StorageName, storage => storage.Configure(redis => redis.ConfigurationOptions = RedisOptions(settings)));
        }
        silo.Services.AddSingleton<ILifecycleParticipant<ISiloLifecycle>, ClusterSchemaStartup>();
        return silo.AddAdoNetGrainStorage(StorageName, storage =>
        {
            storage.Invariant = PostgresClusterSchema.Invariant;
            storage.ConnectionString = settings.PostgreSQL;
        });
    }

    /// <summary>On a cluster, messages to connections held by other nodes go through Redis.</summary>
    public static ISignalRServerBuilder AddBackplane(this ISignalRServerBuilder signalR, ClusterSettings settings) =>
        !settings.IsCluster ? signalR
        : signalR.AddStackExchangeRedis(redis =>
        {
            redis.Configuration = RedisOptions(settings);
            redis.Configuration.ChannelPrefix = RedisChannel.Literal(settings.ClusterId);
        });

    /// <summary>
    /// The shared Redis settings; a node starts, and keeps trying, while Redis is away, so that an
    /// outage delays the service instead of stopping nodes.
    /// </summary>
    public static ConfigurationOptions RedisOptions(ClusterSettings settings)
    {
        var options = ConfigurationOptions.Parse(settings.Redis);
        options.AbortOnConnectFail = false;
        return options;
    }
}
