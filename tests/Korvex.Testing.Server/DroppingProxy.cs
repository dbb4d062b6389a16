using System.Net;
using System.Net.Sockets;

namespace Korvex.Testing.Server;

/// <summary>
/// A loopback TCP relay to the server whose connections can be cut at once, as a network drop would, or
/// stalled, as a frozen process looks from outside: nothing passes and new connections are refused.
/// </summary>
public sealed class DroppingProxy : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly int _target;
    private readonly List<TcpClient> _open = [];
    private readonly CancellationTokenSource _stop = new();
    private volatile TaskCompletionSource _flowing = Flowing();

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
                Reset(client);
            }
            _open.Clear();
        }
    }

    /// <summary>From now on nothing passes either way and new connections are refused, until <see cref="Resume"/>.</summary>
    public void Stall() => _flowing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Resume() => _flowing.TrySetResult();

    private static TaskCompletionSource Flowing()
    {
        var flowing = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        flowing.SetResult();
        return flowing;
    }

    // A reset rather than a polite close, as a broken network looks to both ends.
    private static void Reset(TcpClient client)
    {
        client.Client?.LingerState = new LingerOption(true, 0);
        client.Dispose();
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
            if (!_flowing.Task.IsCompleted)
            {
                Reset(inbound);
                continue;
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

    private async Task Relay(TcpClient from, TcpClient to)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            var source = from.GetStream();
            var target = to.GetStream();
            int read;
            while ((read = await source.ReadAsync(buffer)) > 0)
            {
                await _flowing.Task;
                await target.WriteAsync(buffer.AsMemory(0, read));
            }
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
        Resume();
        DropAll();
    }
}
