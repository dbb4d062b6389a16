using System.Diagnostics;
using System.Globalization;
using System.Text;
using Korvex.Server.Hosting;

namespace Korvex.Testing.Server;

/// <summary>
/// The built room server as a process of its own on loopback ports, for tests that kill it (SIGKILL, no
/// shutdown at all) and start it again on the same data directory. What it prints is kept for failures.
/// </summary>
public sealed class KillableServer : IDisposable
{
    private const int StartAttempts = 3;
    private static readonly HttpClient s_health = new() { Timeout = TimeSpan.FromSeconds(2) };

    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private KillableServer(Process process, int port)
    {
        _process = process;
        Port = port;
        _process.OutputDataReceived += (_, line) => Keep(line.Data);
        _process.ErrorDataReceived += (_, line) => Keep(line.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Port { get; }

    public string Origin => $"http://127.0.0.1:{Port}";

    public string HubUrl => Origin + "/rooms";

    /// <summary>What the process printed so far.</summary>
    public string Output
    {
        get
        {
            lock (_output) return _output.ToString();
        }
    }

    /// <summary>Starts the server keeping its accounts in <paramref name="dataDirectory"/>, and waits until it answers.</summary>
    /// <param name="settings">More configuration, as <c>Section:Key</c> to value.</param>
    public static async Task<KillableServer> Start(string dataDirectory, IReadOnlyDictionary<string, string>? settings = null)
    {
        for (var attempt = 1; ; attempt++)
        {
            var port = LoopbackRoomServer.FreePort();
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            start.ArgumentList.Add(typeof(Program).Assembly.Location);
            var all = new Dictionary<string, string>
            {
                ["urls"] = $"http://127.0.0.1:{port}",
                ["Auth:DataDirectory"] = dataDirectory,
                ["Rooms:SiloPort"] = LoopbackRoomServer.FreePort().ToString(CultureInfo.InvariantCulture),
                ["Rooms:GatewayPort"] = "0",
                ["Logging:LogLevel:Default"] = "Warning",
            };
            foreach (var (key, value) in settings ?? new Dictionary<string, string>())
            {
                all[key] = value;
            }
            foreach (var (key, value) in all)
            {
                start.ArgumentList.Add($"--{key}={value}");
            }
            var server = new KillableServer(Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start"), port);
            if (await server.Answers()) return server;
            var output = server.Output;
            server.Dispose();
            // A port taken between choosing and binding it: choose again.
            if (attempt == StartAttempts || !output.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"The server process did not answer:\n{output}");
        }
    }

    /// <summary>Kills the process outright, as a crash or a power cut would, and waits until it is gone.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private async Task<bool> Answers()
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Eventually.Patience && !_process.HasExited)
        {
            try
            {
                using var reply = await s_health.GetAsync(Origin + RoomServerApp.HealthPath);
                if (reply.IsSuccessStatusCode) return true;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            await Task.Delay(100);
        }
        return false;
    }

    private void Keep(string? line)
    {
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
    }
}
