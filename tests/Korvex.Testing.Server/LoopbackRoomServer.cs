using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;

namespace Korvex.Testing.Server;

/// <summary>
/// The real room server on a loopback port of its own and a short player time-to-live. Kestrel binds
/// port 0; the silo cannot (it must know its own address before it listens), so a silo port taken
/// between choosing it and binding it is chosen again; the silo has no gateway, as nothing outside
/// the process speaks to it.
/// </summary>
public class LoopbackRoomServer : WebApplicationFactory<Program>
{
    public const double DefaultTtlSeconds = 20;
    private const string SiloPortKey = "Rooms:SiloPort";
    private const int StartAttempts = 5;
    private const int TestLobbies = 64;
    private const string AuthDataKey = "Auth:DataDirectory";

    private readonly Dictionary<string, string> _settings;
    private int _lobbiesHandedOut;

    // The accounts kept in a directory of this server's own, never in the user's.
    private readonly string? _ownAuthData;

    public LoopbackRoomServer() : this(new Dictionary<string, string>()) { }

    /// <summary>Starts the server with these configuration values over the defaults.</summary>
    protected LoopbackRoomServer(IReadOnlyDictionary<string, string> settings)
    {
        _settings = new Dictionary<string, string>
        {
            ["Rooms:PlayerTtlSeconds"] = DefaultTtlSeconds.ToString(CultureInfo.InvariantCulture),
            // The test clients repair for 10 s; the time-to-live covers that and a margin.
            ["Rooms:ClientRepairWindowSeconds"] = "10",
            ["Rooms:TimingMarginSeconds"] = "10",
            ["Rooms:GatewayPort"] = "0",
            ["Rooms:Lobbies"] = string.Join(',', Enumerable.Range(1, TestLobbies).Select(LobbyName).Prepend("Free")),
        };
        foreach (var (key, value) in settings)
        {
            _settings[key] = value;
        }
        if (!_settings.ContainsKey(AuthDataKey))
        {
            _ownAuthData = Directory.CreateTempSubdirectory("korvex-rooms-").FullName;
            _settings[AuthDataKey] = _ownAuthData;
        }
        UseKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var choosePort = !settings.ContainsKey(SiloPortKey);
        for (var attempt = 1; ; attempt++)
        {
            if (choosePort) _settings[SiloPortKey] = FreePort().ToString(CultureInfo.InvariantCulture);
            try
            {
                StartServer();
                break;
            }
            catch (Exception e) when (choosePort && attempt < StartAttempts && IsPortTaken(e))
            {
            }
        }
        var address = Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
    }

    public int Port { get; }

    public string HubUrl => $"http://127.0.0.1:{Port}/rooms";

    /// <summary>A configured lobby no other caller of this server got, so tests sharing it never meet in a lobby.</summary>
    public string NewLobby()
    {
        var n = Interlocked.Increment(ref _lobbiesHandedOut);
        if (n > TestLobbies) throw new InvalidOperationException($"a test server has only {TestLobbies} lobbies to hand out");
        return LobbyName(n);
    }

    private static string LobbyName(int n) => "TestLobby" + n.ToString(CultureInfo.InvariantCulture);

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        foreach (var (key, value) in _settings)
        {
            builder.UseSetting(key, value);
        }
    }

    public override async ValueTask DisposeAsync()
    {
        await base.DisposeAsync();
        if (_ownAuthData is not null && Directory.Exists(_ownAuthData)) Directory.Delete(_ownAuthData, recursive: true);
    }

    /// <summary>A loopback port that was free a moment ago (for an address nothing serves, or a first choice to retry).</summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static bool IsPortTaken(Exception e) => e switch
    {
        SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse } => true,
        AggregateException all => all.InnerExceptions.Any(IsPortTaken),
        { InnerException: { } inner } => IsPortTaken(inner),
        _ => false,
    };
}
