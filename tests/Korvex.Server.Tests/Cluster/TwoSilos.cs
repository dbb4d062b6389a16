using Korvex.Protocol;
using Korvex.Server.Cluster;
using Korvex.Server.Rooms;
using Korvex.Server.Balances;
using Korvex.Server.Matches;
using Korvex.Server.Rooms.Grains;
using Korvex.Server.Rooms.Referee;
using Korvex.Server.Tests.Referee;
using Korvex.Testing.Server;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Options;
using Orleans.Configuration;
using Orleans.Storage;
using Orleans.TestingHost;

namespace Korvex.Server.Tests.Cluster;

/// <summary>
/// Two silos of one cluster in this process (the testing host's membership), with the room journal in
/// the test Redis under a cluster id of their own, grain storage in the store asked for (Redis, or a
/// PostgreSQL database of their own), and a notifier that records what grains send.
/// Failure detection is quick, so a killed silo is declared dead in a few seconds.
/// </summary>
public sealed class TwoSilos : IAsyncDisposable
{
    private readonly string? _database;

    private TwoSilos(InProcessTestCluster cluster, RecordingNotifier notifier, string? database)
    {
        Cluster = cluster;
        Notifier = notifier;
        _database = database;
    }

    public InProcessTestCluster Cluster { get; }
    public RecordingNotifier Notifier { get; }
    public IClusterClient Client => Cluster.Client;

    public static async Task<TwoSilos> Start(ClusterStore store)
    {
        var notifier = new RecordingNotifier();
        var database = store == ClusterStore.PostgreSQL ? await TestPostgres.CreateDatabase() : null;
        var settings = new ClusterSettings
        {
            Redis = TestRedis.RequiredConfiguration, ClusterId = TestRedis.NewClusterId(), SweepSeconds = 0.5, StorageRetrySeconds = 5,
            Store = store, PostgreSQL = database ?? "",
        };
        var rooms = new RoomsOptions { PlayerTtlSeconds = 60 };
        var builder = new InProcessTestClusterBuilder(2);
        builder.Options.ClusterId = settings.ClusterId;
        builder.Options.ServiceId = settings.ClusterId;
        builder.ConfigureSilo((_, silo) =>
        {
            silo.AddClusterStorage(settings).Configure<ClusterMembershipOptions>(membership =>
            {
                membership.NumVotesForDeathDeclaration = 1;
                membership.NumMissedProbesLimit = 1;
                membership.ProbeTimeout = TimeSpan.FromSeconds(1);
                membership.TableRefreshTimeout = TimeSpan.FromSeconds(1);
            });
            silo.Services.AddProtocolSerializer().AddClusterServices(settings)
                .AddSingleton<IRoomNotifier>(notifier)
                .AddSingleton(Options.Create(rooms))
                .AddSingleton(Options.Create(new RefereeOptions { BlockedTiles = 1, WildTiles = 1, MaxBoardSide = 8 }))
                .AddSingleton(TimeProvider.System)
                .AddSingleton<IBalanceLedger, MemoryLedger>()
                .AddSingleton<IMatchHistory, MemoryHistory>()
                .AddSingleton<MatchSettlement>();
        });
        builder.ConfigureClient(client => client.Services.AddProtocolSerializer());
        var cluster = builder.Build();
        try
        {
            await cluster.DeployAsync();
        }
        catch
        {
            await cluster.DisposeAsync();
            if (database is not null) await TestPostgres.DropDatabase(database);
            throw;
        }
        return new TwoSilos(cluster, notifier, database);
    }

    public SiloAddress[] Silos => [.. Cluster.Silos.Select(s => s.SiloAddress)];

    public async Task<SiloAddress?> HostOf(IAddressable grain) => await Client.GetGrain<IManagementGrain>(0).GetActivationAddress(grain);

    /// <summary>A grain's state as grain storage holds it, read through <paramref name="silo"/>'s storage provider.</summary>
    public async Task<T> Stored<T>(SiloAddress silo, string stateName, IAddressable grain) where T : new()
    {
        var storage = Cluster.Silos.OfType<InProcessSiloHandle>().Single(s => s.SiloAddress.Equals(silo))
            .ServiceProvider.GetRequiredKeyedService<IGrainStorage>(ClusterExtensions.StorageName);
        var state = new GrainState<T>(new T());
        await storage.ReadStateAsync(stateName, grain.GetGrainId(), state);
        return state.State ?? new T();
    }

    public Task Kill(SiloAddress silo) => Cluster.KillSiloAsync(Cluster.Silos.Single(s => s.SiloAddress.Equals(silo)));

    public IRoomGrain Room(string name) => Client.GetGrain<IRoomGrain>(name);

    public async ValueTask DisposeAsync()
    {
        await Cluster.DisposeAsync();
        if (_database is not null) await TestPostgres.DropDatabase(_database);
    }
}
