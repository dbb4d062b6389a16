using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting;

namespace Korvex.Server.Tests;

/// <summary>The test server itself, which every other test stands on.</summary>
public sealed class LoopbackRoomServerTests
{
    /// <summary>A server whose first choice of silo port is one another socket holds, as when it was taken after being chosen.</summary>
    private sealed class FirstSiloPortTaken(int takenPort) : RoomServer([])
    {
        private readonly int _takenPort = takenPort;

        public int Starts { get; private set; }

        protected override void ConfigureWebHost(IWebHostBuilder builder)
        {
            base.ConfigureWebHost(builder);
            if (++Starts == 1) builder.UseSetting("Rooms:SiloPort", _takenPort.ToString(CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public async Task A_silo_port_taken_after_it_was_chosen_is_chosen_again_and_the_server_serves()
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        await using var server = new FirstSiloPortTaken(((IPEndPoint)holder.LocalEndpoint).Port);

        await using var player = await TestPlayer.Connect(server);
        Assert.Equal(2, server.Starts);
    }
}
