namespace Korvex.Server.Cluster;

/// <summary>Makes the PostgreSQL cluster tables first thing in the silo's start, before membership or storage read them.</summary>
public sealed class ClusterSchemaStartup(ClusterSettings settings) : ILifecycleParticipant<ISiloLifecycle>
{
    public void Participate(ISiloLifecycle lifecycle) =>
        lifecycle.Subscribe(nameof(ClusterSchemaStartup), ServiceLifecycleStage.First, cancel => PostgresClusterSchema.Apply(settings.PostgreSQL, cancel));
}
