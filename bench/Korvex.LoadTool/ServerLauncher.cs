using System.Net;
using System.Net.Sockets;

namespace Korvex.LoadTool;

/// <summary>Starts the server under test (the room server or the bare relay) on a loopback port and waits until it answers.</summary>
public static class ServerLauncher
{
    private const int StartAttempts = 3;

    /// <summary>
    /// The ports are chosen free a moment before the server binds them, so a server that exits while
    /// starting (one was taken meanwhile, by a client's socket, say) is started again on others.
    /// </summary>
    /// <param name="dataDirectory">The room server's accounts, balances and history.</param>
    /// <param name="cluster">Settings that make the room server one node of a cluster; null for a server alone.</param>
    public static async Task<(ChildProcess Process, string HubUrl)> Start(string target, LoadOptions options, string dataDirectory,
        IReadOnlyDictionary<string, string>? cluster = null)
    {
        for (var attempt = 1; ; attempt++)
        {
            var (process, baseUrl) = Launch(target, options, dataDirectory, cluster);
            try
            {
                await WaitHealthy(baseUrl, process);
                return (process, baseUrl + (target == "relay" ? RelayHub.Path : "/rooms"));
            }
            catch (Exception) when (process.HasExited && attempt < StartAttempts)
            {
                process.Dispose();
            }
            catch (Exception)
            {
                process.Dispose();
                throw;
            }
        }
    }

    /// <summary>The settings of one cluster (of a new id) on the Redis <c>--redis host:port</c> names.</summary>
    public static Dictionary<string, string> ClusterEnv(LoadOptions options) => new()
    {
        ["Cluster__Redis"] = options.Text("redis") ?? throw new ArgumentException("--nodes needs --redis host:port"),
        ["Cluster__ClusterId"] = "load" + Guid.NewGuid().ToString("N")[..8],
    };

    private static (ChildProcess Process, string BaseUrl) Launch(string target, LoadOptions options, string dataDirectory,
        IReadOnlyDictionary<string, string>? cluster)
    {
        var port = FreePort();
        var baseUrl = $"http://127.0.0.1:{port}";
        ChildProcess process;
        if (target == "relay")
        {
            var (file, prefix) = SelfCommand();
            // The same collector settings as the room server (the web SDK's server GC, its DTargetTCP, and any
            // runtime setting an experiment gives the room server), so the floor stays comparable.
            var env = new Dictionary<string, string> { ["DOTNET_gcServer"] = "1", ["DOTNET_GCDTargetTCP"] = "1" };
            foreach (var (key, value) in ExtraEnv(options).Where(e => e.Key.StartsWith("DOTNET_", StringComparison.Ordinal))) env[key] = value;
            process = ChildProcess.Start("relay", file, [.. prefix, "relay", "--port", port.ToString()], env);
        }
        else
        {
            var dll = options.Text("server-dll") ?? FindServerDll();
            var env = new Dictionary<string, string>
            {
                ["Urls"] = baseUrl,
                ["Rooms__SiloPort"] = FreePort().ToString(),
                // Nothing outside the process speaks to the silo: no gateway.
                ["Rooms__GatewayPort"] = "0",
                ["Rooms__IdleShutdownSeconds"] = "0",
                ["Logging__LogLevel__Default"] = "Warning",
                // Accounts, balances and history in a directory of the tool's own, never the user's.
                ["Auth__DataDirectory"] = dataDirectory,
            };
            foreach (var (key, value) in cluster ?? new Dictionary<string, string>()) env[key] = value;
            // Ranked matches sign every player up from this one address.
            if (options.Flag("ranked")) env["Auth__CallsPerAddress"] = int.MaxValue.ToString();
            foreach (var (key, value) in ExtraEnv(options)) env[key] = value;
            process = ChildProcess.Start("server", "dotnet", [dll], env, Path.GetDirectoryName(dll));
        }
        return (process, baseUrl);
    }

    /// <summary>Extra settings for experiments, e.g. <c>--server-env DOTNET_GCgen0size=0x2000000,Rooms__CallsPerSecond=50</c>; the relay takes the runtime's (DOTNET_) ones too.</summary>
    private static IEnumerable<KeyValuePair<string, string>> ExtraEnv(LoadOptions options) =>
        options.Text("server-env", "").Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .Select(kv => KeyValuePair.Create(kv[0], kv.Length > 1 ? kv[1] : ""));

    /// <summary>How to start this tool again: its apphost, or dotnet with its assembly.</summary>
    public static (string File, string[] Prefix) SelfCommand()
    {
        var self = Environment.ProcessPath!;
        return Path.GetFileNameWithoutExtension(self) == "dotnet" ? (self, [typeof(ServerLauncher).Assembly.Location]) : (self, []);
    }

    public static async Task WaitHealthy(string baseUrl, ChildProcess process)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        for (var attempt = 0; attempt < 120; attempt++)
        {
            if (process.HasExited) throw new InvalidOperationException($"{process.Name} exited while starting");
            try
            {
                if ((await http.GetAsync(baseUrl + "/healthz")).IsSuccessStatusCode) return;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(500);
        }
        throw new TimeoutException($"{process.Name} did not answer on {baseUrl} within a minute");
    }

    /// <summary>The room server built next to this tool, in the same configuration.</summary>
    public static string FindServerDll()
    {
        var baseDir = AppContext.BaseDirectory.TrimEnd('/');
        var framework = Path.GetFileName(baseDir);
        var configuration = Path.GetFileName(Path.GetDirectoryName(baseDir)!);
        for (var dir = new DirectoryInfo(baseDir); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Korvex.sln"))) continue;
            var dll = Path.Combine(dir.FullName, "src", "Korvex.Server", "bin", configuration, framework, "Korvex.Server.dll");
            return File.Exists(dll) ? dll : throw new FileNotFoundException($"build the server first: {dll}");
        }
        throw new FileNotFoundException("Korvex.sln not found above the tool; pass --server-dll");
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
