using System.Net;
using System.Net.Sockets;

namespace Korvex.Platform.Tests.Rooms;

/// <summary>A loopback TCP relay to the server whose connections can be cut at once, as a network drop would.</summary>
public sealed class DroppingProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly List<TcpClient> _open = [];
    private readonly CancellationTokenSource _stop = new();

    public DroppingProxy(int targetPort)
    {
        _target = targetPort;
        _listener.Start();
        _ = AcceptAsync();
    }

    public string HubUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/rooms";

    /// <summary>Cuts every relayed connection; new ones are accepted again.</summary>
    public void DropAll()
    {
        lock (_open)
        {
            foreach (var client in _open)
            {
                // A reset rather than a polite close, as a broken network looks to both ends.
                client.Client?.LingerState = new LingerOption(true, 0);
                client.Dispose();
            }
            _open.Clear();
        }
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient inbound;
            try
            {
                inbound = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            var outbound = new TcpClient();
            await outbound.ConnectAsync(IPAddress.Loopback, _target);
            lock (_open)
            {
                _open.Add(inbound);
                _open.Add(outbound);
            }
            _ = Relay(inbound, outbound);
            _ = Relay(outbound, inbound);
        }
    }

    private static async Task Relay(TcpClient from, TcpClient to)
    {
        try
        {
            await from.GetStream().CopyToAsync(to.GetStream());
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
        }
        to.Dispose();
        from.Dispose();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        DropAll();
    }
}
