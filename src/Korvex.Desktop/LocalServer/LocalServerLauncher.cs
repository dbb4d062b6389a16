using System.Diagnostics;
using Korvex.Platform.Rooms;
using Korvex.Server.Hosting;
using Korvex.Server.Rooms;
using Microsoft.Extensions.Logging;

namespace Korvex.Desktop.LocalServer;

/// <summary>
/// Makes sure a room server answers before the room client connects: when the hub address is a local
/// one (http://127.0.0.1:PORT/rooms) and nothing answers there, it starts this program's serving mode in
/// a process of its own, which stops by itself once no window has been connected for a minute. Windows
/// that start one at the same moment race for the port; the loser's server exits and its window uses
/// the winner's.
/// </summary>
internal sealed class LocalServerLauncher
{
    public const int IdleShutdownSeconds = 60;

    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(1) };
    private static readonly TimeSpan s_probeInterval = TimeSpan.FromMilliseconds(250);

    // How long a server that lost the race is given for the winner to answer.
    private static readonly TimeSpan s_afterExitGrace = TimeSpan.FromSeconds(10);

    private readonly Uri _hub;
    private readonly Uri _health;
    private readonly string _logFile;
    private readonly ILogger _log;
    private readonly IReadOnlyList<string> _serverArgs;
    private readonly TimeSpan _startTimeout;
    private readonly Lock _gate = new();
    private Task<LocalServerOutcome>? _attempt;

    /// <param name="hub">The room hub's address.</param>
    /// <param name="logFile">Where a started server logs.</param>
    /// <param name="serverArgs">More settings for a started server; they win over the launcher's own.</param>
    /// <param name="startTimeout">How long a started server may take to answer.</param>
    public LocalServerLauncher(Uri hub, string logFile, ILogger log, IReadOnlyList<string>? serverArgs = null, TimeSpan? startTimeout = null)
    {
        _hub = hub;
        _health = new Uri(hub, RoomServerApp.HealthPath);
        _logFile = logFile;
        _log = log;
        _serverArgs = serverArgs ?? [];
        _startTimeout = startTimeout ?? TimeSpan.FromSeconds(30);
    }

    /// <summary>The id of the last server process this launcher started.</summary>
    public int? StartedProcessId { get; private set; }

    /// <summary>Whether this program serves the address itself when nothing answers there.</summary>
    public static bool Serves(Uri hub) =>
        hub.Scheme == Uri.UriSchemeHttp && hub.Host == "127.0.0.1" && hub.AbsolutePath == RoomsExtensions.HubPath
        && hub.Query.Length == 0 && hub.UserInfo.Length == 0;

    /// <summary>The room client's settings, with the local server made sure of before each connection when it serves the address.</summary>
    public static RoomClientSettings Attach(RoomClientSettings settings, string logFile, ILogger log, IReadOnlyList<string>? serverArgs = null) =>
        Attach(settings, logFile, log, serverArgs, out _);

    /// <param name="launcher">The launcher that serves the address, for other clients of the same server; null for a remote address.</param>
    public static RoomClientSettings Attach(RoomClientSettings settings, string logFile, ILogger log, IReadOnlyList<string>? serverArgs,
        out LocalServerLauncher? launcher)
    {
        launcher = null;
        // A service of several nodes is run by its operator; a node that does not answer is skipped, not replaced.
        if (settings.OtherServerUrls.Length > 0 || !Uri.TryCreate(settings.ServerUrl, UriKind.Absolute, out var hub) || !Serves(hub))
        {
            return settings;
        }
        launcher = new LocalServerLauncher(hub, logFile, log, serverArgs);
        return settings with { BeforeConnect = launcher.EnsureRunningAsync };
    }

    /// <summary>The origin of the server this launcher starts, such as http://127.0.0.1:5480.</summary>
    public string Origin => _hub.GetLeftPart(UriPartial.Authority);

    /// <summary>
    /// Completes once a server answers or the attempt has given up; never throws. Calls while an attempt
    /// runs share it; a later call probes again, since an idle server stops by itself.
    /// </summary>
    public Task<LocalServerOutcome> EnsureRunningAsync()
    {
        lock (_gate)
        {
            if (_attempt is null || _attempt.IsCompleted)
            {
                _attempt = Task.Run(AttemptAsync);
            }
            return _attempt;
        }
    }

    private async Task<LocalServerOutcome> AttemptAsync()
    {
        if (!Serves(_hub))
        {
            return LocalServerOutcome.Remote;
        }
        if (await AnswersAsync())
        {
            return LocalServerOutcome.AlreadyRunning;
        }
        var origin = _hub.GetLeftPart(UriPartial.Authority);
        Process server;
        try
        {
            server = ServerProcess.Start(ServeMode.Arguments(_logFile,
                ["--urls", origin, $"--{RoomsOptions.Section}:{nameof(RoomsOptions.IdleShutdownSeconds)}={IdleShutdownSeconds}", .. _serverArgs]));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.LogWarning("Could not start the local room server: {Error}", e.Message);
            return LocalServerOutcome.Failed;
        }
        using (server)
        {
            StartedProcessId = server.Id;
            _log.LogInformation("Starting the local room server at {Origin}; its log is {LogFile}", origin, _logFile);
            return await AwaitAnswerAsync(server, origin);
        }
    }

    private async Task<LocalServerOutcome> AwaitAnswerAsync(Process server, string origin)
    {
        var clock = Stopwatch.StartNew();
        var deadline = _startTimeout;
        var exited = false;
        while (clock.Elapsed < deadline)
        {
            await Task.Delay(s_probeInterval);
            if (await AnswersAsync())
            {
                return server.HasExited ? LocalServerOutcome.JoinedOther : LocalServerOutcome.Started;
            }
            if (!exited && server.HasExited)
            {
                exited = true;
                deadline = TimeSpan.FromTicks(Math.Min(deadline.Ticks, (clock.Elapsed + s_afterExitGrace).Ticks));
                _log.LogInformation("The local room server exited ({Code}); waiting for one started elsewhere", server.ExitCode);
            }
        }
        _log.LogWarning("No room server answers at {Origin}; see {LogFile}", origin, _logFile);
        return LocalServerOutcome.Failed;
    }

    private async Task<bool> AnswersAsync()
    {
        try
        {
            using var reply = await s_http.GetAsync(_health);
            return reply.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }
}
