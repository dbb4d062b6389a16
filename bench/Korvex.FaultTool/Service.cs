using System.Globalization;
using Korvex.LoadTool;
using Npgsql;

namespace Korvex.FaultTool;

/// <summary>
/// The service under test on loopback: a Redis of its own (nothing saved) and the room server's nodes
/// in one cluster on it. Each can be killed and started again on the same ports. Given a PostgreSQL
/// server, the cluster's membership and grain state live in a database of the run's own there.
/// </summary>
public sealed class Service : IDisposable
{
    private readonly string? _postgres;
    private string? _database;
    private readonly string _serverDll = ServerLauncher.FindServerDll();
    private readonly string _clusterId = "fault" + Guid.NewGuid().ToString("N")[..8];
    private readonly int _redisPort = ServerLauncher.FreePort();
    private readonly (int Http, int Silo)[] _ports;
    private readonly ChildProcess?[] _nodes;
    private ChildProcess? _redis;

    /// <param name="postgres">a connection string allowed to create databases; null keeps everything in Redis</param>
    public Service(int nodes, string? postgres)
    {
        _postgres = postgres;
        _ports = [.. Enumerable.Range(0, nodes).Select(_ => (ServerLauncher.FreePort(), ServerLauncher.FreePort()))];
        _nodes = new ChildProcess?[nodes];
    }

    public string[] HubUrls => [.. _ports.Select(p => $"http://127.0.0.1:{p.Http}/rooms")];

    public IEnumerable<int> NodeProcessIds => _nodes.Where(n => n is { HasExited: false }).Select(n => n!.Id);

    public async Task Start()
    {
        if (_postgres is not null) _database = await CreateDatabase(_postgres);
        await StartRedis();
        for (var i = 0; i < _nodes.Length; i++) await StartNode(i);
    }

    /// <summary>Redis with its append-only file in a directory of the run's own, so that a stop and a start keep what it held.</summary>
    public async Task StartRedis()
    {
        Directory.CreateDirectory(DataDirectory);
        _redis = ChildProcess.Start("redis", "redis-server",
            ["--bind", "127.0.0.1", "--port", _redisPort.ToString(CultureInfo.InvariantCulture), "--save", "", "--appendonly", "yes",
             "--dir", DataDirectory]);
        await Task.Delay(TimeSpan.FromMilliseconds(300));
    }

    /// <summary>Redis stopped as an operator stops it (SHUTDOWN: the file written, connections closed).</summary>
    public async Task StopRedis()
    {
        using (var stop = ChildProcess.Start("redis stop", "redis-cli", ["-p", _redisPort.ToString(CultureInfo.InvariantCulture), "shutdown"]))
        {
            await stop.WaitForExit(TimeSpan.FromSeconds(10));
        }
        if (_redis is not null) await _redis.WaitForExit(TimeSpan.FromSeconds(10));
        _redis?.Dispose();
        _redis = null;
    }

    private string DataDirectory => Path.Combine(Path.GetTempPath(), _clusterId);

    public async Task StartNode(int index)
    {
        var (http, silo) = _ports[index];
        var baseUrl = $"http://127.0.0.1:{http}";
        var env = new Dictionary<string, string>
        {
            ["Urls"] = baseUrl,
            ["Rooms__SiloPort"] = silo.ToString(CultureInfo.InvariantCulture),
            ["Rooms__GatewayPort"] = "0",
            ["Cluster__Redis"] = $"127.0.0.1:{_redisPort}",
            ["Cluster__ClusterId"] = _clusterId,
            ["Auth__DataDirectory"] = Path.Combine(DataDirectory, "auth"),
            ["Logging__LogLevel__Default"] = "Warning",
        };
        if (_database is not null)
        {
            env["Cluster__Store"] = "PostgreSQL";
            env["Cluster__PostgreSQL"] = _database;
        }
        var node = ChildProcess.Start($"node {index}", "dotnet", [_serverDll], env, Path.GetDirectoryName(_serverDll));
        await ServerLauncher.WaitHealthy(baseUrl, node);
        _nodes[index] = node;
    }

    /// <summary>The node's process killed (SIGKILL): no goodbye to its connections or the cluster.</summary>
    public void KillNode(int index)
    {
        _nodes[index]?.Dispose();
        _nodes[index] = null;
    }

    public void Dispose()
    {
        foreach (var node in _nodes) node?.Dispose();
        _redis?.Dispose();
        if (_database is not null) DropDatabase();
        if (Directory.Exists(DataDirectory)) Directory.Delete(DataDirectory, recursive: true);
    }

    private async Task<string> CreateDatabase(string admin)
    {
        await using (var source = NpgsqlDataSource.Create(admin))
        await using (var create = source.CreateCommand($"CREATE DATABASE {_clusterId}"))
        {
            await create.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(admin) { Database = _clusterId }.ToString();
    }

    private void DropDatabase()
    {
        NpgsqlConnection.ClearAllPools();
        using var source = NpgsqlDataSource.Create(_postgres!);
        using var drop = source.CreateCommand($"DROP DATABASE IF EXISTS {_clusterId} WITH (FORCE)");
        drop.ExecuteNonQuery();
    }
}
